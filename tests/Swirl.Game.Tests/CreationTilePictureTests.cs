using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The photo list keeps each creation's picture at the size its tile shows, and only while the panel is open.</summary>
public class CreationTilePictureTests
{
    [Fact]
    public void AWholePictureIsShownShrunkToTheTileWhileThePanelIsOpenWithEachPixelTheMeanOfItsBlock()
    {
        CreationFiles.ForgetPictures();
        using var host = CreationSceneTests.Scene(h =>
        {
            CreationSceneTests.Stored(h, 3, decorated: false);
            // Columns alternate dark and light: a block of four columns averages them.
            var picture = new Texture2D(GameScene.MatchPictureSize, GameScene.MatchPictureSize);
            var px = picture.PixelSpan;
            for (int i = 0; i < px.Length; i++) px[i] = i % 2 == 0 ? new Color32(0, 0, 0, 255) : new Color32(200, 100, 50, 255);
            h.Store.Save(Path.Combine(CreationFiles.Dir(h.World.PersistentDataPath, 3), CreationFiles.PictureName), picture);
        });
        var gm = gameManager.Instance!;
        var sprite = gm.listAllPhotos.Single().sprite;
        Assert.Equal((CreationFiles.TilePictureSize, CreationFiles.TilePictureSize), (sprite.texture.width, sprite.texture.height));
        Assert.Equal(new Rect(0, 0, CreationFiles.TilePictureSize, CreationFiles.TilePictureSize), sprite.rect);
        Assert.False(sprite.texture.IsLoaded, "no picture is held while the panel is closed");

        gm.objPhotoPanel.SetActive(true);
        Assert.True(host.RunUntilDone(() => sprite.texture.IsLoaded, TimeSpan.FromSeconds(20)));
        Assert.All(sprite.texture.GetPixels32(), p => Assert.Equal(new Color32(100, 50, 25, 255), p));

        gm.objPhotoPanel.SetActive(false);
        host.Step();
        Assert.False(sprite.texture.IsLoaded);
        // Opened again, it is read again.
        gm.objPhotoPanel.SetActive(true);
        Assert.True(host.RunUntilDone(() => sprite.texture.IsLoaded, TimeSpan.FromSeconds(20)));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }
}

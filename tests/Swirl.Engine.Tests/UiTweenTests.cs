using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class UiTweenTests
{
    [Fact]
    public void ImagesFadeAndFillThroughTweens()
    {
        using var host = new HeadlessHost(w =>
        {
            var canvas = Ui.CreateCanvas("c");
            var img = Ui.CreateImage("bar", canvas.transform, Color.white);
            img.type = Image.Type.Filled;
            img.DOFade(0f, 0.5f);
            img.DOFillAmount(0.75f, 0.5f).SetEase(Ease.Linear);
        });
        host.Start();
        host.RunSeconds(1f);
        var bar = GameObject.Find("bar")!.GetComponent<Image>()!;
        Assert.Equal(0f, bar.color.a);
        Assert.Equal(0.75f, bar.fillAmount, 4);
    }
}

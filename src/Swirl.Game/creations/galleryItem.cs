using Swirl.Engine;

#pragma warning disable CS8981 // the components keep the lower-case names the scene data uses
namespace Swirl.Game;

/// <summary>A gallery tile: a tap rebuilds its record, found by the tile's place among its siblings.</summary>
public class galleryItem : Behaviour
{
    gameManager? gameManagerScript;

    protected override void Start() => FindManager();

    void FindManager()
    {
        var manager = GameObject.FindWithTag("manager");
        gameManagerScript = manager ? manager!.GetComponent<gameManager>() : null;
    }

    public void click()
    {
        if (!gameManagerScript) FindManager();
        if (!gameManagerScript)
        {
            Log.Warning("galleryItem: no scene object tagged \"manager\" with a gameManager; the record is not shown.");
            return;
        }
        gameManagerScript!.StartCoroutine(gameManagerScript.showGalleryItem(transform.GetSiblingIndex()));
    }
}

/// <summary>The gallery panel: on the "vivo" channel it shows its e-mail line and keeps the banner away while open.</summary>
public class galleryPanel_scr : Behaviour
{
    public GameObject emailTxt;

    static bool IsVivo => Platform.Current.Services.GetChannelName() == "vivo";

    protected override void OnEnable()
    {
        if (IsVivo)
        {
            if (emailTxt) emailTxt.SetActive(true);
            Platform.Current.Services.CloseAd("banner");
        }
        else if (emailTxt) emailTxt.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (IsVivo) Platform.Current.Services.OpenAd("banner");
    }
}

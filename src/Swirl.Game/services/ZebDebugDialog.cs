using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Opens the services layer's debug dialog from the hidden multi-tap button on the same object.</summary>
public sealed class ZebDebugDialog : Behaviour
{
    static readonly WorldLocal<bool> _opened = new();

    /// <summary>The debug page was opened in this run of the game; the development shortcuts work only then.</summary>
    public static bool opened { get => _opened.Value; set => _opened.Value = value; }

    protected override void Awake()
    {
        var button = GetComponent<MultiClickButton>();
        if (button is null) Log.Warning($"ZebDebugDialog on \"{gameObject.name}\" has no MultiClickButton to listen to.");
        else button.onClick.AddListener(BtnClick);
    }

    public void BtnClick()
    {
        Log.Info("Open Zeb");
        opened = true;
        gameObject.world!.Platform.Services.ShowDebugDialog();
    }
}

using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Opens the services layer's debug dialog from the hidden multi-tap button on the same object.</summary>
public sealed class ZebDebugDialog : Behaviour
{
    protected override void Awake()
    {
        var button = GetComponent<MultiClickButton>();
        if (button is null) Log.Warning($"ZebDebugDialog on \"{gameObject.name}\" has no MultiClickButton to listen to.");
        else button.onClick.AddListener(BtnClick);
    }

    public void BtnClick()
    {
        Log.Info("Open Zeb");
        Platform.Current.Services.ShowDebugDialog();
    }
}

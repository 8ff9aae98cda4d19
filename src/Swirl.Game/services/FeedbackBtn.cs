using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The feedback button: shown only when there is a feedback text, which comes from the remote value "Feedback"
/// or, when that cannot be had, from "Feedback.txt" shipped with the game. The text is fetched once per run.
/// </summary>
public sealed class FeedbackBtn : Behaviour
{
    public const string RemoteKey = "Feedback";
    public const string ShippedFile = "Feedback.txt";

    static readonly WorldLocal<string?> _feedbackInfo = new();

    /// <summary>The cached feedback text; null until a fetch yields one.</summary>
    public static string? feedbackInfo { get => _feedbackInfo.Value; set => _feedbackInfo.Value = value; }

    /// <summary>The feedback text; empty when there is none.</summary>
    public static string FeedbackInfo
    {
        get
        {
            if (feedbackInfo is { } cached) return cached;
            string? text;
            try { text = Platform.Current.Services.GetRemoteConfigValue(RemoteKey); }
            catch (Exception e)
            {
                Log.Info($"remote value \"{RemoteKey}\" unavailable ({e.Message}); reading {ShippedFile}");
                text = CommonTools.GetStrFromStreamAsset(Path.Combine(Application.streamingAssetsPath, ShippedFile));
            }
            // No text at all leaves the cache empty, so the next read asks again.
            feedbackInfo = text;
            return text ?? "";
        }
    }

    protected override void Start() => gameObject.SetActive(FeedbackInfo != "");
}

/// <summary>A label that shows the feedback text, and where to write when the game has an address set.</summary>
public sealed class FeedBack : Behaviour
{
    public Text info;

    static readonly WorldLocal<string?> _address = new();

    /// <summary>The e-mail address for feedback, a setting of the host; null shows none.</summary>
    public static string? address { get => _address.Value; set => _address.Value = value; }

    protected override void Start()
    {
        string text = FeedbackBtn.FeedbackInfo;
        if (address is { Length: > 0 } mail) text = text.TrimEnd() + "\n\n" + Captions.Pick("写信给我们: ", "Write to us: ") + mail;
        info.text = text;
    }
}

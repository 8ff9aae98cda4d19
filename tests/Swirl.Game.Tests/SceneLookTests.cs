using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>What the player sees of the game's own scene: the pour buttons, captions and their backgrounds.</summary>
public class SceneLookTests
{
    internal static HeadlessHost Launch(int level = 0, bool chinese = true)
    {
        var host = new HeadlessHost(GameScene.Build);
        host.World.ChineseTextAvailable = chinese;
        if (level > 0) host.Store.Save("level", level);
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    [Fact]
    public void PourButtonsRestWhereTheDispenserLiftsThemAfterAPress()
    {
        using var host = Launch();
        var buttons = gameManager.Instance!.dispenerScript.tapBtns;
        Assert.All(buttons, b => Assert.Equal(CreamDispenser.ButtonUpY, b.localPosition.Y, 3));

        // A press sinks the held buttons; releasing brings every button back to where it rested at the start.
        host.KeyDown(Key.Alpha1);
        host.KeyDown(Key.Alpha3);
        host.RunSeconds(0.5f);
        Assert.Equal(CreamDispenser.ButtonDownY, buttons[0].localPosition.Y, 3);
        Assert.Equal(CreamDispenser.ButtonUpY, buttons[1].localPosition.Y, 3);
        host.KeyUp(Key.Alpha1);
        host.KeyUp(Key.Alpha3);
        host.RunSeconds(0.5f);
        Assert.All(buttons, b => Assert.Equal(CreamDispenser.ButtonUpY, b.localPosition.Y, 3));
    }

    public static TheoryData<int> Flavours() => [.. Enumerable.Range(0, FlavorBook.Count)];

    [Theory]
    [MemberData(nameof(Flavours))]
    public void KeyDigitAndFlavourNameReadOnEveryFlavour(int flavour)
    {
        using var host = Launch();
        var button = gameManager.Instance!.dispenerScript.tapBtns[1];
        var face = button.GetChild(0).GetComponent<Image>()!;
        var colour = Content.Flavors().flavorData[flavour].tapBtnColor;
        face.color = colour;
        host.Step();
        var digit = button.Find("key")!.GetComponent<Text>()!;
        // Large digits: three to one is the least that reads at a glance.
        Assert.True(ColorContrast.Ratio(digit.color, colour) >= 3f, $"digit {digit.color} on {colour}: {ColorContrast.Ratio(digit.color, colour):F2}");

        var card = button.parent!.GetComponent<Image>()!;
        var name = button.parent!.GetChild(1).GetComponent<Text>()!;
        Assert.True(ColorContrast.Ratio(name.color, card.color) >= 4.5f);
    }

    /// <summary>
    /// What a label is read against: the graphic its contrast keeper watches, else the last solid image drawn before it
    /// under its middle (a band laid just before it, or an image it sits on).
    /// </summary>
    static Image? Backing(Text label)
    {
        if (label.GetComponent<ReadableInk>() is { background: Image bg }) return bg;
        var middle = HeadlessHost.ScreenCentre(label);
        for (Transform? t = label.transform; t is not null; t = t.parent)
        {
            var parent = t.parent;
            if (parent is not null)
                for (int i = t.GetSiblingIndex() - 1; i >= 0; i--)
                    if (parent.GetChild(i).GetComponent<Image>() is { } band && band.color.a >= 0.5f && Covers(band, middle)) return band;
            if (parent?.GetComponent<Image>() is { } img && img.color.a >= 0.5f) return img;
        }
        return null;
    }

    /// <summary>A drop shadow: the same words drawn again just over it by the next label.</summary>
    static bool IsShadow(Text label)
    {
        var parent = label.transform.parent;
        int i = label.transform.GetSiblingIndex();
        if (parent is null || i + 1 >= parent.childCount) return false;
        var next = parent.GetChild(i + 1).GetComponent<Text>();
        return next is not null && next.text == label.text
            && Vector2.Distance(HeadlessHost.ScreenCentre(next), HeadlessHost.ScreenCentre(label)) < 10f;
    }

    static bool Covers(Image image, Vector2 point)
    {
        var r = image.rectTransform.GetScreenRect();
        return point.X >= r.x && point.X <= r.x + r.width && point.Y >= r.y && point.Y <= r.y + r.height;
    }

    [Fact]
    public void EveryCaptionSitsOnAGroundItReadsAgainst()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        // Every panel the scene holds, shown or not.
        var labels = host.World.FindObjectsOfType<Text>(true).ToArray();
        Assert.True(labels.Length > 40, labels.Length + " labels: the hidden panels should count too");
        var faults = new List<string>();
        foreach (var label in labels)
        {
            if (IsShadow(label)) continue;
            var ground = Backing(label);
            if (ground is null) { faults.Add($"'{label.name}' ({label.text}) has nothing behind it but the scene"); continue; }
            // Large captions read at three to one, smaller ones need four and a half.
            float need = label.fontSize >= 40 ? 3f : 4.5f;
            float ratio = ColorContrast.Ratio(label.color, ground.color);
            if (ratio < need) faults.Add($"'{label.name}' ({label.text}) on '{ground.name}': {ratio:F2} < {need}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryConesStandAndPlateMeetItsBase()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        var heights = new HashSet<float>();
        foreach (var cone in gm.cones)
        {
            foreach (var c in gm.cones) c.gameObject.SetActive(false);
            cone.gameObject.SetActive(true);
            host.Step();
            var c0 = cone.GetComponent<cone>()!;
            float y = c0.baseT.position.Y;
            heights.Add(MathF.Round(y, 2));
            Assert.Equal(2, c0.ground.Length);
            // The plate lies on the stand's top, both at the base: nothing floats apart.
            Assert.All(c0.ground, g => Assert.Equal(y, g.position.Y, 3));
            Assert.True(y > WorldKit.CounterTop, "the stand must rise from the counter");
            Assert.Null(c0.ground[0].parent);
        }
        // Cups sit higher than pointed cones, so the stand really follows.
        Assert.True(heights.Count > 1);

        // A template's copy (the hidden target) is pictured in the frame it is made: its plate is at its base at once.
        foreach (var template in gm.conePrefabs)
        {
            var copy = EngineObject.Instantiate(template, new System.Numerics.Vector3(-200f, 0f, 0f), System.Numerics.Quaternion.Identity);
            var c = copy.GetComponent<cone>()!;
            Assert.All(c.ground, g => Assert.Equal(c.baseT.position.Y, g.position.Y, 3));
            EngineObject.Destroy(copy);
        }
    }

    [Theory]
    [InlineData(0f, false, false, true)]
    [InlineData(24.9f, false, false, true)]
    [InlineData(30f, false, true, false)]
    [InlineData(60f, false, true, false)]
    [InlineData(100f, true, true, false)]
    public void TheCaptionAndConfettiFitTheMatch(float percentage, bool cheer, bool confetti, bool retryFirst)
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        gm.percentage = percentage;
        gm.levelCompletedFx.SetActive(true);
        host.Step();
        var fx = gm.levelCompletedFx.GetComponent<CompletionFx>()!;
        Assert.Equal(cheer, fx.caption.text == "太棒了!");
        Assert.NotEqual("", fx.caption.text);
        var paper = fx.confetti;
        Assert.Equal(confetti, paper.liveCount > 0);
        if (confetti)
        {
            var pieces = paper.GetComponentsInChildren<Image>(true).Where(i => i.gameObject.activeSelf).ToArray();
            var before = pieces.Select(p => (p.rectTransform.anchoredPosition, p.rectTransform.localEulerAngles.Z)).ToArray();
            host.RunSeconds(1f);
            // The paper flies and turns, and is gone a few seconds later.
            Assert.All(pieces.Zip(before), x => Assert.NotEqual(x.Second.anchoredPosition, x.First.rectTransform.anchoredPosition));
            Assert.Contains(pieces.Zip(before), x => MathF.Abs(x.Second.Z - x.First.rectTransform.localEulerAngles.Z) > 5f);
            host.RunSeconds(3.5f);
            Assert.Equal(0, paper.liveCount);
            Assert.All(pieces, p => Assert.False(p.gameObject.activeSelf));
        }

        gm.matchPanel.SetActive(true);
        host.Step();
        var card = gm.matchPanel.transform.Find("card")!;
        Assert.Equal(retryFirst, card.Find("bigRetryBtn")!.gameObject.activeSelf);
        Assert.Equal(!retryFirst, card.Find("retryBtn")!.gameObject.activeSelf);
    }

    /// <summary>A rough width of a line of text: CJK a full font size a character, Latin a little over half.</summary>
    internal static float RoughWidth(string text, float size) =>
        text.Sum(ch => ch >= 0x2E80 ? size : ch == ' ' ? 0.32f * size : 0.58f * size);

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 100f)]
    [InlineData(false, 0f)]
    [InlineData(false, 100f)]
    public void TheMatchTitleStaysClearOfTheButtonsBesideIt(bool chinese, float percentage)
    {
        using var host = Launch(chinese: chinese);
        var gm = gameManager.Instance!;
        gm.percentage = percentage;
        gm.matchPanel.SetActive(true);
        host.Step();
        var card = gm.matchPanel.transform.Find("card")!;
        var title = card.Find("title")!.GetComponent<Text>()!;
        var t = title.rectTransform.GetScreenRect();
        float half = RoughWidth(title.text, title.fontSize) / 2f, middle = t.x + t.width / 2f;
        foreach (var name in new[] { "retryBtn", "homeBtn" })
        {
            var button = card.Find(name)!;
            if (!button.gameObject.activeSelf) continue;
            var b = button.GetRectTransform().GetScreenRect();
            bool clear = b.x > middle ? middle + half <= b.x : b.x + b.width <= middle - half;
            Assert.True(clear, $"\"{title.text}\" ({middle - half:F0} to {middle + half:F0}) runs under {name} ({b.x:F0} to {b.x + b.width:F0})");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryCompletionCaptionFitsOnItsRibbonInOneLine(bool chinese)
    {
        using var host = Launch(chinese: chinese);
        var fx = gameManager.Instance!.levelCompletedFx.GetComponent<CompletionFx>()!;
        float room = fx.caption.rectTransform.rect.width;
        Assert.True(room <= fx.ribbon.rectTransform.rect.width);
        Assert.All(fx.captions, c => Assert.True(RoughWidth(c, fx.caption.fontSize) <= room, $"\"{c}\" is wider than its ribbon"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutTheTripleRewardTheCollectButtonTakesTheMiddle(bool tripleReady)
    {
        using var host = Launch();
        host.Services.SetReady("gold_mfzs", tripleReady);
        var gm = gameManager.Instance!;
        gm.percentage = 80f;
        gm.showMatchPanel();
        host.Step();
        var card = gm.matchPanel.transform.Find("card")!.GetRectTransform().GetScreenRect();
        var next = gm.matchPanel.transform.Find("card/nextBtn")!.GetRectTransform().GetScreenRect();
        var triple = gm.matchPanel.transform.Find("btnContainer/tripleBtn")!;
        Assert.Equal(tripleReady, triple.gameObject.activeSelf);
        float middle = card.x + card.width / 2f, at = next.x + next.width / 2f;
        if (tripleReady)
        {
            var t = triple.GetRectTransform().GetScreenRect();
            Assert.Equal(middle, (at + t.x + t.width / 2f) / 2f, 1);
            Assert.False(next.Overlaps(t));
        }
        else Assert.Equal(middle, at, 1);
    }

    [Fact]
    public void TheBigRetryPlaysTheLevelAgain()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        gm.matchPanel.SetActive(true);
        host.Step();
        var retry = gm.matchPanel.transform.Find("card/bigRetryBtn")!.GetComponent<Button>()!;
        Assert.True(host.ClickButton(retry));
        host.Step();
        Assert.Equal(2, host.World.SceneLoadCount);
        Assert.Equal(1, gameManager.Instance!.level);
    }

    [Fact]
    public void NothingPaidFliesNoCoinsAndShowsNoAmount()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        gm.percentage = 0f;
        var flight = gm.moneyFxs[0].GetComponent<CoinFlight>()!;
        string shown = gm.moneyLabel.text;
        gm.moneyFxs[0].gameObject.SetActive(true);
        gm.addMoney(0);
        host.RunSeconds(2f);
        Assert.DoesNotContain(flight.GetComponentsInChildren<Image>(true), i => i.name == "coin" && i.gameObject.activeSelf);
        Assert.False(gm.moneyFxs[0].Find("amount")!.gameObject.activeSelf);
        Assert.Equal(shown, gm.moneyLabel.text);
    }

    [Fact]
    public void PaidCoinsFlyFromTheCustomerToTheCounterAndKickIt()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        gm.percentage = 100f;
        var flight = gm.moneyFxs[0].GetComponent<CoinFlight>()!;
        gm.moneyFxs[0].gameObject.SetActive(true);
        host.RunFrames(3);
        var coins = flight.GetComponentsInChildren<Image>(true).Where(i => i.name == "coin").ToArray();
        Assert.Equal(flight.count, coins.Length);
        var counter = gm.moneyLabel.transform.parent!;
        var target = HeadlessHost.ScreenCentre(counter.Find("icon")!);
        var first = coins[0].GetRectTransform();
        float start = Vector2.Distance(HeadlessHost.ScreenCentre(first), target);
        float widest = 1f;
        host.RunSeconds(0.35f);
        Assert.True(Vector2.Distance(HeadlessHost.ScreenCentre(first), target) < start, "coins head for the counter");
        for (int i = 0; i < 90 && flight.landedCount < flight.count; i++)
        {
            host.Step();
            widest = MathF.Max(widest, counter.localScale.X);
        }
        Assert.Equal(flight.count, flight.landedCount);
        Assert.True(widest > 1.05f, "the counter should swell as coins land");
        host.RunSeconds(1.5f);
        Assert.Equal(Vector3.One, counter.localScale);
        Assert.All(coins, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void ALitStarPopsWithASparkle()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        gm.percentage = 80f;
        gm.matchPanel.SetActive(true);
        var slot = gm.matchStars[1];
        slot.GetChild(1).gameObject.SetActive(true);
        host.RunFrames(2);
        var lit = slot.GetChild(0);
        Assert.True(lit.gameObject.activeSelf);
        var sparkles = lit.GetComponentInChildren<UiParticles>()!;
        Assert.True(sparkles.liveCount > 0);
        Assert.True(lit.localScale.X < 0.9f, "the star grows into place");
        float biggest = 0f;
        for (int i = 0; i < 30; i++) { host.Step(); biggest = MathF.Max(biggest, lit.localScale.X); }
        Assert.True(biggest > 1.02f, "and overshoots a little");
        host.RunSeconds(1f);
        Assert.Equal(1f, lit.localScale.X, 3);
        Assert.Equal(0, sparkles.liveCount);
    }
}

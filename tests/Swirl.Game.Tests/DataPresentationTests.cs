using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Toasts, the tips line and the small effect components, on the scene's own toast template.</summary>
public class DataPresentationTests
{
    [Theory]
    [InlineData(0, 100, 150)]
    [InlineData(3, 250, 150)]
    [InlineData(10, 600, 150)]
    [InlineData(11, 600, 200)]
    [InlineData(19, 600, 200)]
    [InlineData(20, 600, 250)]
    [InlineData(35, 600, 300)]
    public void ToastBackgroundGrowsWithItsMessage(int length, float width, float height)
    {
        using var host = new HeadlessHost(w => ToastLayer.Build(Ui.CreateCanvas("canvas").transform)).Start();
        host.Step();
        ToastManager.GetInstance()!.CreatToast(new string('字', length));
        var toast = ToastManager.GetInstance()!.ToastList.Single();
        Assert.Equal(new Vector2(width, height), toast.image.rectTransform.sizeDelta);
        Assert.Equal(new string('字', length), toast.text.text);
    }

    [Fact]
    public void ToastsStackNewestLowestAndLeaveAfterThreeSeconds()
    {
        using var host = new HeadlessHost(w => ToastLayer.Build(Ui.CreateCanvas("canvas").transform)).Start();
        host.Step();
        var toasts = ToastManager.GetInstance()!;
        toasts.CreatToast("钻石不足");                // 300 × 150
        var first = toasts.ToastList[0];
        host.RunSeconds(1f);
        toasts.CreatToast("a message of fifteen"); // 600 × 250
        var second = toasts.ToastList[0];
        Assert.Equal(toasts.Parent, second.transform.parent);
        host.RunSeconds(0.25f);

        Assert.Equal([second, first], toasts.ToastList);
        Assert.Equal(250f, second.transform.localPosition.Y, 3);
        Assert.Equal(300f, first.transform.localPosition.Y, 3);

        // The first toast's background is gone at 3 s; its text is still fading.
        host.RunSeconds(1.5f);
        Assert.InRange(first.image.color.a, 0.001f, 0.05f);
        Assert.InRange(first.text.color.a, 0.1f, 0.4f);
        host.RunSeconds(0.35f);
        Assert.False(first);
        Assert.Equal([second], toasts.ToastList);
        Assert.Equal(250f, second.transform.localPosition.Y, 3);

        host.RunSeconds(1.1f);
        Assert.False(second);
        Assert.Empty(toasts.ToastList);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ANewTipGetsItsFullTime()
    {
        TipsShow tips = null!;
        using var host = new HeadlessHost(_ =>
        {
            var go = Ui.CreateRect("tips", Ui.CreateCanvas("canvas").transform).gameObject;
            tips = go.AddComponent<TipsShow>();
            tips.tips = Ui.CreateText("text", go.transform, "");
            go.SetActive(false);
        }).Start();
        host.Step();

        tips.Show("first", 2f);
        Assert.True(tips.gameObject.activeSelf);
        host.RunSeconds(1f);
        tips.Show("second", 2f);
        host.RunSeconds(1.5f);
        Assert.True(tips.gameObject.activeSelf);
        Assert.Equal("second", tips.tips.text);
        host.RunSeconds(0.6f);
        Assert.False(tips.gameObject.activeSelf);
    }

    [Fact]
    public void TimedDisablerSwitchesOffAfterEachActivation()
    {
        GameObject go = null!;
        using var host = new HeadlessHost(_ =>
        {
            go = new GameObject("flash");
            go.AddComponent<timedDisabler>().delay = 1.5f;
        }).Start();
        host.Step();
        for (int round = 0; round < 2; round++)
        {
            host.RunSeconds(1.4f);
            Assert.True(go.activeSelf);
            host.RunSeconds(0.15f);
            Assert.False(go.activeSelf);
            host.RunSeconds(1f);
            go.SetActive(true);
        }
    }

    [Fact]
    public void StarEffectLightsItsStarAndTheSpinnerTurnsADegreeAFrame()
    {
        GameObject star = null!, effect = null!, spinner = null!;
        using var host = new HeadlessHost(_ =>
        {
            star = new GameObject("lit");
            star.SetActive(false);
            effect = new GameObject("effect");
            effect.AddComponent<starFx>().activeT = star;
            effect.SetActive(false);
            spinner = new GameObject("spinner");
            spinner.AddComponent<rotateSelf>();
            spinner.AddComponent<PEDestoryTimed>();
        }).Start();
        host.RunFrames(30);
        Assert.False(star.activeSelf);
        effect.SetActive(true);
        host.Step();
        Assert.True(star.activeSelf);
        // 31 frames at one degree each, clockwise seen from the front.
        Assert.Equal(360f - 31f, spinner.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void GlintSweepsAcrossAfterARandomPauseAndAgain()
    {
        Transform band = null!;
        using var host = new HeadlessHost(_ =>
        {
            var go = new GameObject("button");
            band = new GameObject("glint").transform;
            band.SetParent(go.transform, false);
            band.localPosition = new Vector3(0f, 5f, 0f);
            var s = go.AddComponent<shine>();
            s.shineT = band;
            s.offset = 100f;
            s.speed = 0.5f;
            s.minDelay = 1f;
            s.maxDelay = 2f;
        }).Start();
        host.Step();
        Assert.Equal(new Vector3(-100f, 5f, 0f), band.localPosition);
        host.RunSeconds(0.95f);
        Assert.Equal(-100f, band.localPosition.X);

        // Within the longest pause and one sweep, it crosses; it then starts again from the left.
        var xs = new List<float>();
        for (int i = 0; i < 60 * 6; i++) { host.Step(); xs.Add(band.localPosition.X); }
        Assert.Contains(xs, x => x > 0f && x < 100f);
        Assert.True(xs.Count(x => x == -100f) > 60, "after each sweep the glint waits at the left");
        Assert.True(Enumerable.Range(1, xs.Count - 1).Count(i => xs[i] < xs[i - 1]) >= 2, "it sweeps more than once");
        Assert.All(xs, x => Assert.InRange(x, -100f, 100f));
    }
}

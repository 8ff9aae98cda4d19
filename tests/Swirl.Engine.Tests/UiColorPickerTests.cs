/*
 * Drives a colour picker through its CurrentColor property, its sliders and simulated pointer
 * input, then compares the reported colours with the stored one. The pointer and grey tests depend
 * on order: the starting colour is set first, because the picker carries alpha and hue over from
 * it into later slider changes. The conversion test needs no world and checks the static HSV
 * helpers in both directions.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class UiColorPickerTests
{
    [Fact]
    public void SettingTheColourAlwaysReportsItExactly()
    {
        using var ui = new UiWorld();
        var picker = Ui.CreateColorPicker("Frame", ui.Canvas.transform);
        var reported = new List<Color>();
        picker.onValueChanged.AddListener(reported.Add);
        var frame = new Color(0.3f, 0.6f, 0.2f, 0.9f);

        picker.CurrentColor = frame;
        picker.CurrentColor = frame; // the same colour again still reaches listeners added since

        Assert.Equal(new[] { frame, frame }, reported);
        Assert.Equal(frame, picker.CurrentColor);
        Assert.Equal(frame, picker.preview!.color);
    }

    [Fact]
    public void DraggingTheHueSliderReportsTheNewColourKeepingAlpha()
    {
        using var ui = new UiWorld();
        var picker = Ui.CreateColorPicker("Fog", ui.Canvas.transform);
        // Set before the listener is added, so this colour is not among the reported ones; its
        // alpha of 0.5 must survive the drag.
        picker.CurrentColor = new Color(1, 0, 0, 0.5f);
        var reported = new List<Color>();
        picker.onValueChanged.AddListener(reported.Add);
        var hue = picker.hueSlider!.GetRectTransform().GetScreenRect();

        ui.Host.PointerPress(new Vector2(hue.x + hue.width / 2, hue.y + hue.height / 2));
        ui.Host.PointerMove(new Vector2(hue.x + hue.width / 3, hue.y + hue.height / 2));
        ui.Host.PointerRelease(new Vector2(hue.x + hue.width / 3, hue.y + hue.height / 2));

        // The press and the move each report once; the release at the same spot as the move adds
        // nothing.
        Assert.Equal(2, reported.Count);
        UiAssert.Near(new Color(0, 1, 1, 0.5f), reported[0], 1e-3f);  // half way round: cyan
        UiAssert.Near(new Color(0, 1, 0, 0.5f), reported[1], 1e-3f);  // a third of the way: green
        Assert.Equal(reported[1], picker.CurrentColor);
    }

    [Fact]
    public void GreyKeepsTheHueItHadSoRaisingSaturationBringsItBack()
    {
        using var ui = new UiWorld();
        var picker = Ui.CreateColorPicker("Ground", ui.Canvas.transform);
        picker.CurrentColor = new Color(0, 0, 1, 1);
        // Grey has no hue of its own. The picker must hold on to blue's 2/3, so full saturation at
        // value 0.5 gives (0, 0, 0.5) and not a dark red.
        picker.CurrentColor = new Color(0.5f, 0.5f, 0.5f, 1);
        Assert.Equal(0f, picker.saturationSlider!.value);

        picker.saturationSlider.value = 1f;

        UiAssert.Near(new Color(0, 0, 0.5f, 1), picker.CurrentColor, 1e-4f);
    }

    /// <summary>
    /// Hue is a fraction of a full turn, so magenta at 300 degrees is 5/6. For (0.5, 0.25, 0.25)
    /// the value is the largest channel, 0.5, and the saturation is (0.5 - 0.25) / 0.5 = 0.5. Grey
    /// and black have no defined hue and must give 0, with black also avoiding a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1 / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2 / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5 / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.2f, 0.2f, 0f, 0f, 0.2f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void HsvConversionRoundTrips(float r, float g, float b, float h, float s, float v)
    {
        ColorPicker.ToHsv(new Color(r, g, b), out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        UiAssert.Near(new Color(r, g, b), ColorPicker.FromHsv(hh, ss, vv));
    }
}

/*
 * Checks that DefaultGear puts the gear selector back to forward when it starts, is hidden or is
 * shown. Build makes a selector with D and R indicators and steps once so the component starts.
 * SelectReverse then puts all six states in the opposite position, and AssertForwardGear reads the
 * same six back, so a state that is not restored fails the test.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

public sealed class DefaultGearTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private DefaultGear gear = null!;

    public void Dispose() => host.Dispose();

    private void Build()
    {
        host.Start(scene =>
        {
            var selector = scene.CreateObject("GearSelector");
            gear = selector.AddComponent<DefaultGear>();
            gear.gearD = Indicator(scene, selector, "D", out gear.gearDImage, out gear.gearDButton);
            gear.gearR = Indicator(scene, selector, "R", out gear.gearRImage, out gear.gearRButton);
        });
        host.Step();
    }

    /// <summary>
    /// The image and button come back as out parameters so that they land directly in the gear's
    /// fields, while the object itself is the return value.
    /// </summary>
    private static SceneObject Indicator(Scene scene, SceneObject selector, string name, out UiImage? image, out UiButton? button)
    {
        var o = scene.CreateObject(name, selector.Transform);
        o.AddComponent<UiRect>();
        image = o.AddComponent<UiImage>();
        button = o.AddComponent<UiButton>();
        return o;
    }

    /// <summary>What the HUD shows while the player drives backwards.</summary>
    private void SelectReverse()
    {
        gear.gearD!.SetActive(false);
        gear.gearDImage!.Enabled = false;
        gear.gearDButton!.Enabled = false;
        gear.gearR!.SetActive(true);
        gear.gearRImage!.Enabled = true;
        gear.gearRButton!.Enabled = true;
    }

    private void AssertForwardGear()
    {
        Assert.True(gear.gearD!.ActiveSelf);
        Assert.True(gear.gearDImage!.Enabled);
        Assert.True(gear.gearDButton!.Enabled);
        Assert.False(gear.gearR!.ActiveSelf);
        Assert.False(gear.gearRImage!.Enabled);
        Assert.False(gear.gearRButton!.Enabled);
    }

    [Fact]
    public void The_selector_starts_in_the_forward_gear()
    {
        Build();
        AssertForwardGear();
    }

    [Theory]
    [InlineData(false)]   // hidden
    [InlineData(true)]    // hidden, then shown again in reverse
    public void Hiding_or_showing_the_selector_puts_it_back_to_forward(bool showAgain)
    {
        Build();
        SelectReverse();

        gear.Owner.SetActive(false);
        // No step runs in between, so the reset has to happen within SetActive itself.
        AssertForwardGear();

        if (showAgain)
        {
            // Reverse is selected again while the selector is hidden. Otherwise the reset from
            // hiding would still stand and showing it would prove nothing.
            SelectReverse();
            gear.Owner.SetActive(true);
            host.Step();
            AssertForwardGear();
        }
    }
}

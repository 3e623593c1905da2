/*
 * Checks a UI scrollbar driven by two held keys: it goes to 1 or 0 while one is down and rests at
 * 0.5 otherwise. xUnit creates a new instance per case, so no key state carries over between
 * cases. The constructor installs and activates the crane bindings before adding the binder; the
 * tests then hold or release keys, step frames and read the bar.
 */
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.Tests.Machines;

public sealed class HeldScrollbarBinderTests : IDisposable
{
    private readonly GameFixture game = new();
    private UiScrollbar bar = null!;
    private HeldScrollbarBinder binder = null!;

    public HeldScrollbarBinderTests() => game.Host.Start(scene =>
    {
        var bindings = GameBindings.CreateDefaults();
        InputBindingsSystem.Install(scene, bindings);
        GameBindings.Activate(bindings, GameBindings.Crane, operating: true, panelShown: false);
        var o = scene.CreateObject("BoomBar");
        bar = o.AddComponent<UiScrollbar>();
        o.AddComponent<ManipulatorScrollbar>();
        binder = o.AddComponent<HeldScrollbarBinder>();
        binder.axis = GameBindings.CraneBoom;
    });

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.S, 0f)]
    public void A_held_key_puts_the_bar_at_its_end_and_letting_go_returns_it_to_the_centre(Key key, float end)
    {
        game.Host.Step();
        Assert.Equal(0.5f, bar.Value);
        game.Host.Input.Hold(key);
        game.Host.Step(3);
        Assert.Equal(end, bar.Value);
        game.Host.Input.Release(key);
        game.Host.Step();
        Assert.Equal(0.5f, bar.Value);
    }

    [Fact]
    public void Both_keys_together_or_a_hidden_bar_leave_it_centred()
    {
        game.Host.Input.Hold(Key.W);
        game.Host.Input.Hold(Key.S);
        game.Host.Step(2);
        Assert.Equal(0.5f, bar.Value);
        game.Host.Input.Release(Key.S);
        game.Host.Step(2);
        Assert.Equal(1f, bar.Value);
        // W is still held and no frame is stepped before the next assertion, so the bar must
        // recentre during deactivation itself, not in a later update.
        bar.Owner.SetActive(false);
        Assert.Equal(0.5f, bar.Value);
    }
}

/*
 * Drives scripted play in two ways: the first-level tour through a complete GameRuntime, and a
 * small PlayScript polled by hand against an InputState. Both loops stop when the script is done
 * or a frame limit runs out, so a stuck script fails an assertion instead of hanging. The fixture
 * supplies the log and store that the tour's results are read from.
 */
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Scripting;

namespace Heavyworks.Game.Tests.Scripting;

public sealed class PlayScriptTests : IDisposable
{
    private readonly GameFixture game = new();

    /// <summary>
    /// The tour starts from the menu by scene name, so the scenes have to be registered before the
    /// runtime starts.
    /// </summary>
    public PlayScriptTests() => GameScenes.Register();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_tour_plays_from_the_menu_through_level_one_to_level_two_and_back_asking_for_each_picture()
    {
        var tour = FirstLevelTour.Start(new ScriptedInput());
        var runtime = new GameRuntime(tour);
        var pictures = new List<string>();
        try
        {
            runtime.Start(GameManager.MenuScene);
            // Ten minutes of play at most: the tour takes about two.
            for (int frame = 0; frame < 60 * 600 && !tour.Done; frame++)
            {
                runtime.Frame(1f / 60f);
                if (tour.TakePicture is { } picture)
                {
                    pictures.Add(picture);
                    // The request is cleared once noted; left set, it would be added again on the
                    // next frame.
                    tour.TakePicture = null;
                }
            }
        }
        finally
        {
            runtime.Shutdown();
        }

        Assert.True(tour.Done, "the tour did not end");
        Assert.Null(tour.GaveUpAt);
        Assert.Equal(["menu.png", "tutorial.png", "level1.png", "win.png", "level2.png", "menu_again.png"], pictures);
        Assert.True(game.LogLines.Contains("Autoplay: level 1 won; on to the next level."));
        Assert.Equal(2, KeyValueStore.Default.GetInt(DataManager.MaxLevelKey, 0));
    }

    [Fact]
    public void A_wait_that_runs_out_of_time_gives_up_naming_it_and_lets_go_of_its_keys()
    {
        game.Host.Start(_ => { });
        // The waits run in order. The first passes after half a second, the second holds W and
        // cannot pass, so it runs out after two more, well within the loop's 3,600 frames.
        var script = new PlayScript(new ScriptedInput(), p =>
        [
            new LabelledWait("for a moment", 5f, () => p.Since > 0.5f),
            new LabelledWait("for what never comes", 2f, () =>
            {
                p.Hold(Key.W);
                return false;
            }),
            new LabelledWait("after giving up", 5f, () => true),
        ]);
        var state = new InputState();
        bool held = false;
        for (int frame = 0; frame < 60 * 60 && !script.Done; frame++)
        {
            game.Host.Step();
            script.Poll(state);
            // Remembers that W was down at some frame, without which the final check that it is up
            // would prove nothing.
            held |= state.Keys[(int)Key.W];
        }

        Assert.True(held, "the wait never held its key");
        Assert.Equal("for what never comes", script.GaveUpAt);
        // One more step and poll after the script has ended writes the released keys into the
        // state.
        game.Host.Step();
        script.Poll(state);
        Assert.False(state.Keys[(int)Key.W]);
    }
}

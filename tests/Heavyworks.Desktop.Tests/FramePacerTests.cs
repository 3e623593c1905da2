namespace Heavyworks.Desktop.Tests;

public sealed class FramePacerTests
{
    [Theory]
    // Drawn frames of a 60 Hz screen: one game frame each.
    [InlineData(1f / 60f, 1f, 600, 600)]
    // A 144 Hz screen: the game frames keep to 60 a second.
    [InlineData(1f / 144f, 1f, 1440, 600)]
    // A slow renderer at 25 Hz: two or three game frames a drawn frame, 60 a second all the same.
    [InlineData(1f / 25f, 1f, 250, 600)]
    // Played back at four times the speed.
    [InlineData(1f / 60f, 4f, 600, 2400)]
    public void Uneven_drawing_gives_game_frames_at_their_own_rate(float drawn, float speed, int draws, int frames)
    {
        var pacer = new FramePacer(1f / 60f);
        int total = 0;
        for (int i = 0; i < draws; i++)
        {
            total += pacer.Due(drawn, speed);
        }
        Assert.InRange(total, frames - 1, frames + 1);
    }

    [Fact]
    public void A_stall_runs_a_few_frames_and_drops_the_rest_and_a_pause_runs_none()
    {
        var pacer = new FramePacer(1f / 60f);
        Assert.Equal(FramePacer.MaxFramesPerCall, pacer.Due(2.0));
        Assert.Equal(1, pacer.Due(1.0 / 60.0));
        Assert.Equal(0, pacer.Due(1.0, speed: 0f));
        Assert.Equal(0, pacer.Due(double.NaN));
    }
}

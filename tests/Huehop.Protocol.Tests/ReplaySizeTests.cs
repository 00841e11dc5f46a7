using Huehop.Protocol.Replays;
using Xunit.Abstractions;

namespace Huehop.Protocol.Tests;

public class ReplaySizeTests(ITestOutputHelper output)
{
    [Fact]
    public void The_play_fixture_looks_like_play()
    {
        ReplayData run = Play.Run(600, seed: 1);
        ReplayStep[] steps = run.Steps;
        int changes = 0, dragging = 0, presses = 0;
        for (int i = 1; i < steps.Length; i++)
        {
            if (!steps[i].Equals(steps[i - 1])) changes++;
            if ((steps[i].Buttons & ReplayButtons.FingerHeld) != 0) dragging++;
            if ((steps[i].Buttons & ReplayButtons.FingerHeld) != 0 && (steps[i - 1].Buttons & ReplayButtons.FingerHeld) == 0) presses++;
        }
        output.WriteLine($"36000 steps: {changes} changes, {dragging} with the finger down, {presses} drags");
        Assert.Equal(36_000, steps.Length);
        // A few drags a second, about 0.3 s each, and the rest still.
        Assert.InRange(presses / 600.0, 1.2, 3.0);
        Assert.InRange(dragging / (double)presses, 15, 21);
        Assert.InRange(changes, steps.Length / 4, steps.Length * 3 / 4);
    }

    // Whole pixels are what a mouse gives; sub-pixel positions (a scaled screen, a touch pad) carry about
    // fourteen random bits a float more, which no coding takes away.
    [Theory]
    [InlineData(false, 48 * 1024)]
    [InlineData(true, 128 * 1024)]
    public void Ten_minutes_of_play_stay_small(bool subPixel, int tenMinuteBound)
    {
        var sizes = new List<string>();
        int tenMinutes = 0;
        foreach (int minutes in new[] { 1, 10, 30 })
        {
            ReplayData run = Play.Run(minutes * 60, seed: minutes, subPixel);
            byte[] file = ReplayFile.Write(run);
            Assert.Equal(run.Steps, ReplayFile.Read(file).Steps);
            sizes.Add($"{minutes} min: {file.Length} bytes");
            if (minutes == 10) tenMinutes = file.Length;
        }
        output.WriteLine((subPixel ? "sub-pixel positions: " : "whole-pixel positions: ") + string.Join(", ", sizes));
        Assert.True(tenMinutes < tenMinuteBound, $"{tenMinutes} bytes for ten minutes");
    }
}

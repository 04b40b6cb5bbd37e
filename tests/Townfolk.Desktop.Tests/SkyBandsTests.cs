using System.Numerics;
using Townfolk.Desktop.Rendering;

namespace Townfolk.Desktop.Tests;

public class SkyBandsTests
{
    [Theory]
    [InlineData(0f, 13)]     // level: the upper half, and the band whose top edge is the horizon
    [InlineData(-20f, 5)]    // looking down a little: a strip along the top
    [InlineData(-45f, 0)]    // the town's camera: no sky at all
    [InlineData(35f, 24)]    // looking up: all of it
    public void Only_the_bands_reaching_above_the_horizon_are_drawn(float pitchDegrees, int expected)
    {
        float pitch = pitchDegrees * MathF.PI / 180f;
        var forward = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch));
        float tanY = MathF.Tan(30f * MathF.PI / 180f);   // a 60° view
        Assert.Equal(expected, SkyBands.AboveHorizon(forward, up, tanY, 24));
    }
}

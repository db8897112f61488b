using System.Numerics;
using ChartRunner.Platform.Desktop.Rendering;

namespace ChartRunner.Desktop.Tests;

/// <summary>How a thinned batch's kept piece is sized: it stands for its screen cell, so it must stay visible.</summary>
public class ThinningTests
{
    static float AxisLength(Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    [Theory]
    // pixels per unit, then each axis's length in world units
    [InlineData(10f, 0.01f, 0.05f, 1f)]   // two axes under a pixel and a half, one well over
    [InlineData(100f, 0.5f, 0.5f, 0.5f)]  // everything already big enough
    [InlineData(2f, 0.1f, 0f, 3f)]        // a flat piece: the zero axis stays flat
    public void A_kept_piece_grows_to_at_least_the_minimum_size_along_each_axis_and_no_more(float ppu, float x, float y, float z)
    {
        var rot = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f);
        var m = Matrix4x4.CreateScale(x, y, z) * rot;
        m.M41 = 5f; m.M42 = -2f; m.M43 = 9f;
        var grown = SceneRenderer.AtLeastPixels(m, ppu);
        float[] before = { x, y, z };
        for (int a = 0; a < 3; a++)
        {
            float want = before[a] == 0f || before[a] * ppu >= SceneRenderer.MinThinnedPixels ? before[a] : SceneRenderer.MinThinnedPixels / ppu;
            Assert.Equal(want, AxisLength(grown, a), 4);
        }
        // only lengths change: the piece keeps its place and its turn
        Assert.Equal(new Vector3(5f, -2f, 9f), new Vector3(grown.M41, grown.M42, grown.M43));
        if (x > 0f)
            Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13)), Vector3.Normalize(new Vector3(grown.M11, grown.M12, grown.M13))) > 0.99999f);
    }
}

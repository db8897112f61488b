using System;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation;

/// <summary>
/// Keeps the fog soft around whatever the camera frames: it starts well past the lead runner and
/// ends far behind it, so the pulled-back win view still shows the whole chart.
/// </summary>
public class FogRig : Behaviour
{
    public GameManager? gameManager;
    /// <summary>The fog starts this many camera distances out and is full at <see cref="endFactor"/>.</summary>
    public float startFactor = 1.6f, endFactor = 7f;
    public float minStart = 160f, minEnd = 900f;

    public override void LateUpdate()
    {
        var gm = gameManager;
        if (gm == null || gm.players.Count == 0 || gm.players[0] == null) return;
        float d = Vector3.Distance(transform.position, gm.players[0].transform.position);
        RenderSettings.fogStartDistance = MathF.Max(minStart, startFactor * d);
        RenderSettings.fogEndDistance = MathF.Max(minEnd, endFactor * d);
    }
}

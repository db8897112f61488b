/*
 * Checks the rocket pickup and the HUD row that counts rockets. Most cases drive a headless
 * RunFixture frame by frame: Place puts a pickup on the course, TakeBy hands it to the lead
 * runner, and the flight is then followed until the object is gone. The row cases build a separate
 * row through Row and call Pickup on it directly, so no rocket has to be flown. GoldGates is their
 * measure of a fever, because a full row shows itself on the course as gold multipliers.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;
using ChartRunner.UI;

namespace ChartRunner.Tests.Characters;

public class RocketTests
{
    static RocketPickup Place(Vector3 at)
    {
        // Filled inside the Engine.Build callback, which has run by the time Build returns; the
        // next statement already relies on the instance.
        GameObject go = null!;
        Engine.Build(() => go = EngineObject.Instantiate(CharacterTemplates.RocketPickupTemplate(), at, Quaternion.Identity));
        return go.GetComponent<RocketPickup>()!;
    }

    /// <summary>
    /// Gold multipliers that are inactive in the hierarchy are left out, so the number reflects
    /// gates the runner could meet.
    /// </summary>
    static int GoldGates() => EngineObject.FindObjectsOfType<Multiplier>().Count(m => m.IsGold && m.gameObject.activeInHierarchy);

    static Rockets Row(GameManager gm)
    {
        Rockets row = null!;
        // Builds a row on its own canvas, bound to the same game manager as the fixture's HUD, so
        // a test can fill it without touching the HUD's own count.
        Engine.Build(() =>
        {
            var canvas = Canvas.Create("Test HUD", 5);
            var slot = GameObject.CreateUI("Rockets", canvas.transform);
            ((RectTransform)slot.transform).sizeDelta = new Vector2(480f, 110f);
            row = CharacterTemplates.BuildRocketsRow((RectTransform)slot.transform, gm);
        });
        return row;
    }

    [Fact]
    public void ARocketTouchedDuringAMultiplierRunStaysOnTheCourse()
    {
        var f = new RunFixture();
        var lead = f.Lead;
        var r = Place(lead.transform.position + new Vector3(0f, 0f, 20f));
        f.host.RunFrame();
        // With 3 of 20 multipliers passed the run is still under way, so the touch must be
        // refused. The 40 frames after it would expose a pickup that only reacts late.
        lead.multiplierTotalCount = 20;
        lead.multiplierCount = 3;
        r.TakeBy(lead);
        f.host.RunFrames(40);
        Assert.False(r.pickedUp);
        Assert.True(r != null && r.GetComponentInChildren<Pulse>() != null);
        // Count equal to total (20 of 20) means the multiplier run is over, and the same rocket
        // can now be taken.
        lead.multiplierCount = 20;
        r.TakeBy(lead);
        Assert.True(r.pickedUp);
        Assert.Same(lead, r.player);
    }

    [Theory]
    [InlineData(false)] // the menu camera, close by
    [InlineData(true)]  // the playing camera, far out to the side
    public void ATakenRocketFliesOffPastTheTopRightCornerAndIsGone(bool playing)
    {
        var f = new RunFixture();
        var lead = f.Lead;
        var cam = Camera.main!;
        if (playing)
        {
            f.QuietCourse();
            f.Play();
            f.host.RunFrames(90); // the rig eases out to the playing framing
        }
        var r = Place(lead.transform.position + new Vector3(0f, 2f, 6f));
        f.host.RunFrames(2);
        // Read before the take, because the HUD row may already hold rockets; the test asks for
        // one more, not for a fixed number.
        int litBefore = f.Game.uiManager!.rockets!.count;
        r.TakeBy(lead);
        float start = Time.time;
        // The rocket becomes a child of the camera, so its flight is relative to the view and not
        // to the course.
        Assert.Same(cam.transform, r.transform.parent);
        f.host.RunFrame();
        Assert.Null(r.GetComponentInChildren<Pulse>());
        Assert.False(r.GetComponent<SphereCollider>()!.enabled);
        Assert.Equal(litBefore + 1, f.Game.uiManager.rockets.count);
        var screen = new List<Vector3>();
        // its size on screen (scale over distance from the lens) never swells up toward the camera
        float Apparent() => r!.transform.lossyScale.X / MathF.Max(1e-3f, Vector3.Distance(cam.transform.position, r.transform.position));
        float apparent0 = Apparent();
        // r is never reassigned, yet it compares equal to null once the engine has destroyed it;
        // that ends the loop. The one-second limit keeps a rocket that never leaves from hanging
        // the test.
        while (r != null && Time.time - start < 1f)
        {
            // Sampled before the frame runs, so the last entry is a position where the rocket
            // still existed.
            screen.Add(cam.WorldToScreenPoint(r.transform.position));
            Assert.True(Apparent() <= apparent0 * 1.5f, $"the rocket grew to {Apparent() / apparent0:0.0} times its size on screen");
            f.host.RunFrame();
        }
        Assert.True(r == null, "the rocket is still there after a second");
        Assert.InRange(Time.time - start, RocketPickup.FlyTime, RocketPickup.FlyTime + 0.1f);
        var last = screen[^1];
        Assert.True(last.X > screen[0].X && last.Y > screen[0].Y, $"it went from {screen[0]} to {last}");
        // off the screen over its top right part, heading for the corner
        Assert.True(last.Y > Screen.height || last.X > Screen.width, $"it ended on screen at {last}");
        // Leaving over the top alone would satisfy the check above, so this one also demands the
        // right part: on a screen 1000 wide, X beyond 600.
        Assert.True(last.X > 0.6f * Screen.width, $"it ended at {last}");
    }

    [Fact]
    public void AFullRowStartsTheFeverAndResetsAfterItsPulses()
    {
        var f = new RunFixture();
        var row = Row(f.Game);
        f.host.RunFrame();
        Assert.Equal(CharacterTemplates.RocketIcons, row.rockets.Count);
        Assert.All(row.rockets, i => Assert.Equal(Rockets.BlankColor, i.color));

        // One short of a full row: every icon but the last is coloured, and no gold gate may exist
        // yet.
        for (int k = 0; k < CharacterTemplates.RocketIcons - 1; k++) row.Pickup();
        Assert.Equal(0, GoldGates());
        for (int k = 0; k < row.rockets.Count; k++)
            Assert.Equal(k < row.rockets.Count - 1 ? row.rocketColored : row.rocketBlank, row.rockets[k].sprite);

        row.Pickup();
        float lit = Time.time;
        Assert.Equal(6, GoldGates());
        Assert.Equal(row.rockets.Count, row.count);

        // taken while the row pulses: ignored, no second fever
        f.host.RunSeconds(0.9f);
        // The reset takes 1.1 s, so after 0.9 s the row is in its closing half second and still
        // full.
        row.Pickup();
        Assert.Equal(row.rockets.Count, row.count);
        Assert.Equal(6, GoldGates());

        Assert.True(f.host.RunUntil(() => row.count == 0, 200));
        // 0.2 s, a tenth of a second per icon, then half a second
        Assert.InRange(Time.time - lit, 1.1f - 0.03f, 1.1f + 0.05f);
        Assert.All(row.rockets, i => { Assert.Equal(Rockets.BlankColor, i.color); Assert.Same(row.rocketBlank, i.sprite); });

        for (int k = 0; k < CharacterTemplates.RocketIcons; k++) row.Pickup();
        Assert.True(GoldGates() > 6, "the second full row gave no fever");
    }

    [Fact]
    public void AHiddenRowStillStartsTheFeverButNeverResets()
    {
        var f = new RunFixture();
        var row = Row(f.Game);
        f.host.RunFrame();
        // Hidden only after a frame has run. Pickups still count on an inactive row, but the timed
        // reset does not run there.
        row.gameObject.SetActive(false);
        for (int k = 0; k < CharacterTemplates.RocketIcons; k++) row.Pickup();
        Assert.Equal(6, GoldGates());
        // Nearly three times the 1.1 s reset, so a count that is still full shows that no reset is
        // coming.
        f.host.RunSeconds(3f);
        Assert.Equal(row.rockets.Count, row.count);
        row.Pickup();
        Assert.Equal(6, GoldGates());
    }
}

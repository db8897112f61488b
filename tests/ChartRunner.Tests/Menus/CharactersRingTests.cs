/*
 * Drives the character collection scene with simulated frames and pointer input. MenuTouches
 * tracks a press, and one low enough grabs the ring; a drag then changes ringYaw, a release lets
 * it coast, and it snaps onto the slot that CandidateAt finds in front. That slot is the candidate
 * which the select button describes and Select hands to the manager. Tests that compare angles run
 * 240 frames first, because the opening spin has to settle.
 */
using System.Numerics;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Tests.Menus;

using Characters = global::ChartRunner.Menus.Characters;

public class CharactersRingTests
{
    static Characters Ring => MenuFixture.Find<Characters>("Characters");
    static MenuTouches Touches => MenuFixture.Find<MenuTouches>("Menu Touches");

    static MenuFixture OpenCollection(Action? prepare = null)
    {
        var f = new MenuFixture(prepare);
        f.Load(MenuTransitions.CharactersScene);
        return f;
    }

    /// <summary>
    /// Each of 8 slots covers 45 degrees centred on its own angle, so the edge between 0 and 1 is
    /// 22.5. 337.4 / 45 = 7.498 rounds to 7, while 337.6 / 45 = 7.502 rounds to 8 and wraps to 0.
    /// -23 counts as 337, and 725 as 5. NaN gives slot 0.
    /// </summary>
    [Theory]
    [InlineData(22f, 8, 0)]
    [InlineData(23f, 8, 1)]
    [InlineData(0f, 8, 0)]
    [InlineData(337.4f, 8, 7)]
    [InlineData(337.6f, 8, 0)]
    [InlineData(-23f, 8, 7)]
    [InlineData(725f, 18, 0)]
    [InlineData(float.NaN, 8, 0)]
    public void TheCandidateIsTheSlotFacingTheFront(float yaw, int n, int expected) =>
        Assert.Equal(expected, Characters.CandidateAt(yaw, n));

    [Fact]
    public void EveryCharacterStandsOnTheRingAndTheMainOneEndsUpInFront()
    {
        var f = OpenCollection();
        var ring = Ring;
        Assert.True(ring.showingSkins);
        Assert.Equal(f.Manager.GetCharactersCount(), ring.characters.Count);
        Assert.All(ring.characters, c => Assert.Same(ring.charactersRing!.transform, c.transform.parent));
        // the opening spin settles, then the ring snaps onto the main character's slot
        f.host.RunFrames(240);
        Assert.True(ring.touched);
        Assert.Equal(f.Manager.mainCharacterIndex, ring.mainCharacterIndex);
        // Slot i stands at i * 360 / count. DeltaAngle is used below so that a yaw of 359.8 still
        // counts as near slot 0.
        float slot = 360f / ring.characters.Count * ring.mainCharacterIndex;
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(ring.ringYaw, slot)), 0f, 0.5f);
    }

    [Fact]
    public void TheButtonReadsSelectFindInGameOrSelected()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        var ring = Ring;
        var menu = ring.charactersMenu!;
        var button = menu.selectButtonUI!;
        var b = button.GetComponent<Button>()!;
        int n = ring.characters.Count;

        (string text, bool interactable) Facing(int index)
        {
            // Marking the ring touched and clearing its speed keeps the opening spin and the
            // coasting from moving it off the slot before the frame refreshes the button.
            ring.touched = true;
            ring.lastTouchCharactersVelocity = Vector3.Zero;
            ring.SetRingYaw(360f / n * index);
            f.host.RunFrame();
            return (button.buttonText!.text, b.interactable);
        }

        Assert.Equal(("Find In Game", false), Facing(5));
        Assert.Equal(("Select", true), Facing(0));
        Assert.Equal(("Selected", false), Facing(1));
        Facing(5);
        Assert.Equal(0.7f, button.buttonFront!.color.a, 3);
        Facing(1);
        Assert.Equal(1f, button.buttonFront!.color.a, 3); // selected: disabled but not dimmed
    }

    [Fact]
    public void SelectingALockedCandidateChangesNothingAndAnUnlockedOneLeadsIntoTheGame()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        var ring = Ring;
        // On the ring this field is the candidate in front, while the manager holds the stored
        // choice. Select is called before another frame runs, so the ring has no chance to replace
        // the candidate set here.
        ring.mainCharacterIndex = 6;
        ring.Select();
        Assert.Equal(1, f.Manager.mainCharacterIndex);
        f.Load(MenuTransitions.CharactersScene);
        f.host.RunFrames(2);
        ring = Ring;
        ring.mainCharacterIndex = 0;
        ring.Select();
        f.host.RunFrame();
        Assert.Equal(0, f.Manager.mainCharacterIndex);
        Assert.Equal(MenuTransitions.GameScene, SceneManager.GetActiveScene().name);
    }

    /// <summary>A press at a height (fraction of the screen), a 100-pixel drag right, a release.</summary>
    static (float turned, bool tracked, bool grabbed) Drag(MenuFixture f, float heightFraction, float x = 400f, float px = 100f)
    {
        var ring = Ring;
        ring.touched = true;
        ring.autoRotateSpeed = 0f;
        ring.lastTouchCharactersVelocity = Vector3.Zero;
        float y = heightFraction * Screen.height;
        f.host.PointerDown(x, y);
        f.host.RunFrame();
        var touches = Touches;
        // Read while the pointer is still down, because the release clears the grab.
        bool tracked = touches.mouseDown, grabbed = ring.touchingCharactersRing;
        float before = ring.ringYaw;
        f.host.PointerMove(x + px, y);
        f.host.RunFrame();
        float turned = Mathf.DeltaAngle(before, ring.ringYaw);
        f.host.PointerUp(x + px, y);
        f.host.RunFrame();
        Assert.False(ring.touchingCharactersRing);
        return (turned, tracked, grabbed);
    }

    [Fact]
    public void PressBandsDecideWhatAPressDoes()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        // Heights are measured from the bottom edge. A press at 0.85 is ignored, one at 0.60 is
        // tracked but does not grab the ring, and one at 0.40 grabs it and turns it.
        var high = Drag(f, 0.85f);
        Assert.False(high.tracked);
        Assert.Equal(0f, high.turned, 3);
        var middle = Drag(f, 0.60f);
        Assert.True(middle.tracked);
        Assert.False(middle.grabbed);
        Assert.Equal(0f, middle.turned, 3);
        var low = Drag(f, 0.40f);
        Assert.True(low.tracked && low.grabbed);
        // 1080 px wide: −40 × 0.0021 × 100 ÷ 2.25
        Assert.Equal(-40f * 0.0021f * 100f / 2.25f, low.turned, 2);
        Assert.Equal(-3.73f, low.turned, 2);
    }

    [Fact]
    public void ADragTurnsTheSameAngleForTheSameShareOfTheWidthOnEveryScreen()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        // 50 px of 540 is the same share as 100 px of 1080, so the expected angle is again -3.73.
        Screen.width = 540; Screen.height = 960;
        var small = Drag(f, 0.4f, 200f, 50f);
        Assert.Equal(-3.73f, small.turned, 2);
    }

    [Fact]
    public void APressOnAButtonInTheLowerPartDoesNotGrabTheRing()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        var at = MenuFixture.CentreOf("Select Button");
        Assert.True(at.Y < 0.5f * Screen.height);
        var ring = Ring;
        float before = ring.ringYaw;
        f.host.PointerDown(at.X, at.Y);
        f.host.RunFrame();
        // The button takes the press, so the touch is not even tracked and the 150 px drag that
        // follows must leave the yaw alone.
        Assert.False(ring.touchingCharactersRing);
        Assert.False(Touches.mouseDown);
        f.host.PointerMove(at.X + 150f, at.Y);
        f.host.RunFrame();
        f.host.PointerUp(at.X + 150f, at.Y);
        f.host.RunFrame();
        Assert.Equal(before, ring.ringYaw, 2);
    }

    [Fact]
    public void AZeroWidthWindowLeavesTheRingAsItWas()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        var ring = Ring;
        f.host.PointerDown(400f, 300f);
        f.host.RunFrame();
        // The drag angle depends on the screen width, so a width of 0 in the middle of a drag
        // could turn the yaw and the speed into infinity or NaN, and later frames would build on
        // that value.
        Screen.width = 0;
        f.host.PointerMove(500f, 300f);
        f.host.RunFrames(3);
        Assert.True(float.IsFinite(ring.ringYaw));
        Assert.True(float.IsFinite(ring.lastTouchCharactersVelocity.X));
        Screen.width = 1080;
        f.host.PointerUp(500f, 300f);
        f.host.RunFrames(30);
        Assert.True(float.IsFinite(ring.ringYaw));
    }

    [Fact]
    public void AFlungRingCoastsAndSnapsOntoASlot()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        var ring = Ring;
        f.host.PointerDown(300f, 400f);
        f.host.RunFrame();
        // Four steps of 120 px end at 780, the release point, so the release itself adds no
        // movement and the coasting comes from the drag alone.
        for (int i = 1; i <= 4; i++) { f.host.PointerMove(300f + 120f * i, 400f); f.host.RunFrame(); }
        f.host.PointerUp(780f, 400f);
        f.host.RunFrame();
        float yawAtRelease = ring.ringYaw;
        f.host.RunFrames(5);
        Assert.NotEqual(yawAtRelease, ring.ringYaw); // it keeps turning
        f.host.RunFrames(300);
        int n = ring.characters.Count;
        float slot = 360f / n * Characters.CandidateAt(ring.ringYaw, n);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(ring.ringYaw, slot)), 0f, 0.5f);
    }

    [Fact]
    public void TheDanceDisplayPlaysEveryCopyAtNormalSpeedEachItsOwnDance()
    {
        var f = OpenCollection();
        var ring = Ring;
        ring.charactersMenu!.Dances();
        f.host.RunFrame();
        Assert.True(ring.showingDances);
        Assert.False(ring.showingSkins);
        Assert.Equal(ring.dancesCount, ring.characters.Count);
        Assert.All(ring.characters, c => Assert.Equal(1f, c.animator!.speed));
        var states = ring.characters.Select(c => c.animator!.GetInteger("State")).ToList();
        Assert.All(states, s => Assert.InRange(s, 4, 10));
        // States 4 to 10 are seven values, so with more copies than that the dances repeat: 18
        // copies would give 7 distinct states, 5 copies would give 5.
        Assert.Equal(Math.Min(7, ring.dancesCount), states.Distinct().Count());
        ring.charactersMenu!.Skins();
        Assert.True(ring.showingSkins);
        Assert.Equal(f.Manager.GetCharactersCount(), ring.characters.Count);
    }

    [Fact]
    public void TheRingColoursFollowItsAngle()
    {
        var f = OpenCollection();
        f.host.RunFrames(240);
        var ring = Ring;
        ring.SetRingYaw(0f);
        ring.UpdateColors();
        var a = ring.ring2Material!.color;
        ring.SetRingYaw(120f);
        // Called by hand because no frame runs after SetRingYaw. A yaw of 120 is expected to give
        // the hue 120.5.
        ring.UpdateColors();
        var b = ring.ring2Material!.color;
        Assert.NotEqual(a, b);
        Assert.Equal(ColorHelpers.HsvToColor(120.5f, 0.3f, 1f), ring.ringMaterial!.GetColor("_ColorHigh"));
    }
}

/*
 * Checks what gates display and what they do to the runners that take them. Some tests let the
 * runner fly into a gate and others call Apply directly when only the effect matters. A price
 * change is not instant: it is a run of steps on the lead runner, so the tests work out the height
 * at the hit and the height aimed for, then turn both into prices with PositionToPrice. The
 * builder tests at the end compare gates made in code with copies of the template and check the
 * label size.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

public class MultiplierTests
{
    [Fact]
    public void KeptGateLabelsFollowTheCultureAndNeverStandInForAnotherAmount()
    {
        // The culture is shared with whatever runs next on this thread, so it is saved here and
        // put back in the finally block.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
            Assert.Equal("X1.5", Multiplier.Label(Multiplier.Operation.Multiply, 1.5f));
            // Asking twice lets the second answer come from a kept label. The same amount is then
            // asked for in another culture and once more in the first, so a label kept without its
            // culture would show the wrong decimal mark.
            Assert.Equal("X1.5", Multiplier.Label(Multiplier.Operation.Multiply, 1.5f));
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("X1,5", Multiplier.Label(Multiplier.Operation.Multiply, 1.5f));
            Assert.Equal("/1,5", Multiplier.Label(Multiplier.Operation.Divide, 1.5f));
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
            Assert.Equal("X1.5", Multiplier.Label(Multiplier.Operation.Multiply, 1.5f));
            // amounts that compare equal or nearly so still read as themselves
            Assert.NotEqual(Multiplier.Label(Multiplier.Operation.Add, 0f), Multiplier.Label(Multiplier.Operation.Add, -0f));
            Assert.Equal("X2", Multiplier.Label(Multiplier.Operation.Multiply, 2f));
            // Adding one to the bits gives the next float above 2. The label for 2 itself was
            // requested just before, so a lookup that allowed for rounding would wrongly return
            // "X2".
            Assert.Equal("X2.0000002", Multiplier.Label(Multiplier.Operation.Multiply, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(2f) + 1)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Colour follows the effect: green raises the price, red lowers it and blue changes the number
    /// of runners. A percentage is a loss, so 69 reads "-69%" and is red.
    /// </summary>
    [Theory]
    [InlineData(Multiplier.Operation.Multiply, 2f, "X2", Multiplier.Kind.Green)]
    [InlineData(Multiplier.Operation.Divide, 2.5f, "/2.5", Multiplier.Kind.Red)]
    [InlineData(Multiplier.Operation.Add, 100f, "+100", Multiplier.Kind.Green)]
    [InlineData(Multiplier.Operation.Subtract, 5f, "-5", Multiplier.Kind.Red)]
    [InlineData(Multiplier.Operation.Percent, 69f, "-69%", Multiplier.Kind.Red)]
    [InlineData(Multiplier.Operation.PlayerMultiply, 3f, "X3", Multiplier.Kind.Blue)]
    [InlineData(Multiplier.Operation.PlayerDivide, 2f, "/2", Multiplier.Kind.Blue)]
    [InlineData(Multiplier.Operation.Multiply, 11.3f, "X11.3", Multiplier.Kind.Green)]
    [InlineData(Multiplier.Operation.Add, 100000f, "+100000", Multiplier.Kind.Green)]
    public void GatesShowTheirOperationAndColour(Multiplier.Operation op, float amount, string label, Multiplier.Kind kind)
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        var gate = f.Gate(new Vector3(0f, 100f, 200f), op, amount);
        Assert.Equal(label, gate.text!.text);
        var expected = kind switch
        {
            Multiplier.Kind.Green => gate.multiplierGreen,
            Multiplier.Kind.Red => gate.multiplierRed,
            _ => gate.multiplierBlue,
        };
        // Comparing by reference shows that the ring uses the gate's own material and not a copy.
        Assert.Same(expected, gate.ringMr!.sharedMaterial);
        // Gilding changes the ring and the text outline only; the label must survive it.
        gate.SetGold();
        Assert.Same(gate.multiplierGold, gate.ringMr.sharedMaterial);
        Assert.Equal(gate.outlineGoldColor, gate.text.outlineColor);
        Assert.Equal(label, gate.text.text);
    }

    /// <summary>
    /// The factor for a percentage is what remains: 69 leaves 1 - 0.69 = 0.31 of the price.
    /// </summary>
    [Theory]
    [InlineData(Multiplier.Operation.Multiply, 3f, 3f)]
    [InlineData(Multiplier.Operation.Divide, 4f, 0.25f)]
    [InlineData(Multiplier.Operation.Percent, 69f, 0.31f)]
    [InlineData(Multiplier.Operation.Percent, 99f, 0.01f)]
    public void FlyingThroughAGateScalesThePrice(Multiplier.Operation op, float amount, float factor)
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        f.lead.Play();
        // The gate is 4 up and 6 ahead, close to the path of a climbing runner, so it is hit
        // without any steering.
        var gate = f.Gate(new Vector3(0f, 104f, 6f), op, amount, track: false);
        Assert.True(f.host.RunUntil(() => !gate.gameObject.activeSelf, 60), "the gate vanishes once hit");
        Assert.True(f.lead.IsMultiplying());
        var r = f.lead;
        // the run aims at the price the gate asked for, measured at the moment of the hit
        float hitHeight = r.transform.position.Y - r.multiplierDirection * r.multiplierCount;
        // Undoing the steps already taken gives the height at the hit, and adding the whole run
        // gives the target. At height 105.5, after 3 of 20 steps of 0.5, the hit was at 104 and
        // the target is 114.
        float target = hitHeight + r.multiplierDirection * r.multiplierTotalCount;
        // The tolerance is one percent of the expected price plus 0.01: for a price of 100 and a
        // factor of 0.31, that is 31 give or take 0.32.
        Assert.Equal(r.PositionToPrice(hitHeight) * factor, r.PositionToPrice(target), r.PositionToPrice(hitHeight) * factor * 0.01f + 0.01f);
    }

    [Theory]
    [InlineData(Multiplier.Operation.Add, 500f)]
    [InlineData(Multiplier.Operation.Subtract, 200f)]
    public void AddAndSubtractGatesShiftThePrice(Multiplier.Operation op, float amount)
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        f.lead.Play();
        var gate = f.Gate(new Vector3(0f, 104f, 6f), op, amount, track: false);
        Assert.True(f.host.RunUntil(() => !gate.gameObject.activeSelf, 60));
        var r = f.lead;
        float hitHeight = r.transform.position.Y - r.multiplierDirection * r.multiplierCount;
        // The target is measured 20 steps on from the hit, the length of run that adding and
        // subtracting are expected to use.
        float target = hitHeight + r.multiplierDirection * 20;
        float delta = op == Multiplier.Operation.Add ? amount : -amount;
        Assert.Equal(r.PositionToPrice(hitHeight) + delta, r.PositionToPrice(target), 2f);
    }

    [Fact]
    public void ACloneGateOnlyWorksForTheLeadRunner()
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        var bot = EngineObject.Instantiate(f.lead.gameObject, new Vector3(-6f, 100f, 0f), Quaternion.Identity).GetComponent<Player>()!;
        bot.isBot = true;
        var gate = f.Gate(new Vector3(0f, 100f, 50f), Multiplier.Operation.PlayerMultiply, 3f, track: false);
        // The bot's turn comes first and must leave the single player alone. The same gate then
        // still works for the lead, and multiplying by 3 means three runners in total, not three
        // extra.
        gate.Apply(bot);
        Assert.Single(f.gm.players);
        gate.Apply(f.lead);
        Assert.Equal(3, f.gm.players.Count);
    }

    [Fact]
    public void OneRunnerTakesAGateOnceAndAGateInsideARunChangesNothing()
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        f.lead.Play();
        f.lead.MultiplyPrice(1.5f);
        int total = f.lead.multiplierTotalCount;
        float dir = f.lead.multiplierDirection;
        // The gate is placed where the run will be in ten steps: 5 ahead at half a unit a step,
        // and ten times the run's rise per step higher. It disappears on contact, but its factor
        // of 8 must not alter the run in progress.
        var gate = f.Gate(new Vector3(0f, f.lead.transform.position.Y + 10f * dir, 5f), Multiplier.Operation.Multiply, 8f, track: false);
        Assert.True(f.host.RunUntil(() => !gate.gameObject.activeSelf, 40));
        Assert.Equal(total, f.lead.multiplierTotalCount);
        Assert.Equal(dir, f.lead.multiplierDirection);
        Assert.Single(gate.triggeredPlayers);
    }

    [Fact]
    public void ARandomGateFlashesAndDecidesOnlyWhenHit()
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        var gate = f.Gate(new Vector3(0f, 100f, 200f));
        gate.SetRandom();
        Assert.Equal(Multiplier.RandomLabel, gate.text!.text);
        var first = gate.ringMr!.sharedMaterial;
        // The ring is sampled at 0.25 and 0.45 seconds: it must have changed by the first and be
        // back to its starting material by the second.
        f.host.RunSeconds(0.25f);
        Assert.NotSame(first, gate.ringMr.sharedMaterial);
        f.host.RunSeconds(0.2f);
        Assert.Same(first, gate.ringMr.sharedMaterial);

        // The amount is drawn at random on each hit, so forty hits are tried to cover more of the
        // range.
        for (int i = 0; i < 40; i++)
        {
            // Any earlier run has to be stopped first, because a gate taken during a run has no
            // effect. No frames pass in this loop, so the runner stays at the height read next.
            f.lead.StopMultiplying();
            float h = f.lead.transform.position.Y;
            gate.Apply(f.lead);
            float target = h + f.lead.multiplierDirection * f.lead.multiplierTotalCount;
            float factor = f.lead.PositionToPrice(target) / f.lead.PositionToPrice(h);
            // Divisions are turned over so that one range covers both kinds: a factor of 0.1
            // counts as 10. The limits are 2 and 20 with a little room for rounding.
            float m = factor >= 1f ? factor : 1f / factor;
            Assert.InRange(m, 1.99f, 20.1f);
        }
        gate.StopRandom();
        Assert.False(gate.random);
    }

    [Fact]
    public void GatesSlideInOntoTheCoursePlane()
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        var gate = f.Gate(new Vector3(0f, 100f, 200f));
        f.host.RunFrame();
        // After one frame the gate is still more than half a unit to the side; half a second later
        // it must be exactly in place, not merely near it.
        Assert.True(gate.transform.position.X < -0.5f);
        f.host.RunSeconds(0.5f);
        Assert.Equal(new Vector3(0f, 100f, 200f), gate.transform.position);
    }

    [Fact]
    public void FeverDestroysAnAdvertisedGateAndGildsTheOthers()
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        var ad = f.Gate(new Vector3(0f, 100f, 200f));
        ad.SetAd();
        var plain = f.Gate(new Vector3(0f, 150f, 200f), Multiplier.Operation.Divide, 3f);
        ad.SetFever();
        plain.SetFever();
        // The frame lets the destruction take effect before the result is checked.
        f.host.RunFrame();
        // The variable still holds its reference, so this passes only because the engine's
        // equality treats a destroyed object as null.
        Assert.True(ad == null);
        // The plain gate began as a division by 3, so fever replaces both its operation and its
        // amount as well as its colour.
        Assert.Equal(Multiplier.Operation.Multiply, plain.operation);
        Assert.Equal(20f, plain.amount);
        Assert.True(plain.IsGold);
    }

    [Fact]
    public void AnAdvertisedGateOffersItsAmountAndPausesTheLeadRunner()
    {
        var f = new CourseFixture(new Vector3(0f, 100f, 0f));
        f.lead.Play();
        var gate = f.Gate(new Vector3(0f, 100f, 200f), Multiplier.Operation.Multiply, 20f, track: false);
        gate.SetAd();
        float price = f.lead.GetPrice();
        // Taking the gate only parks its amount on the manager and pauses the runner. The price
        // run starts when AdMultiplierFinished is called, which also resumes the runner and sets
        // the parked amount back to zero.
        gate.Apply(f.lead);
        Assert.Equal(Player.State.Paused, f.lead.state);
        Assert.Equal(20f, f.gm.adMultiplierAmount);
        Assert.False(f.lead.IsMultiplying());
        f.gm.AdMultiplierFinished();
        Assert.Equal(Player.State.Playing, f.lead.state);
        Assert.True(f.lead.IsMultiplying());
        Assert.Equal(0f, f.gm.adMultiplierAmount);
        Assert.True(price > 0f);
    }
}

/// <summary>
/// Gates can be made by copying the template or by building them in code, and the two must stay
/// interchangeable. A component or child added to one way has to be added to the other, in the same
/// order.
/// </summary>
public class GateBuilderTests
{
    [Fact]
    public void ABuiltGateMatchesACopyOfTheTemplate()
    {
        new HeadlessHost();
        var parent = new GameObject("Map").transform;
        var copy = EngineObject.Instantiate(ChartRunner.Scenes.RunTemplates.Multiplier, new Vector3(0f, 5f, 9f), Quaternion.Identity, parent).GetComponent<Multiplier>()!;
        var built = ChartRunner.Scenes.RunTemplates.NewGate(new Vector3(0f, 5f, 9f), parent);

        // Compares the whole tree of names and component types at once; the lines below then check
        // the values and shared assets that this text leaves out.
        Assert.Equal(Names(copy.transform), Names(built.transform));
        Assert.Same(copy.multiplierGreen, built.multiplierGreen);
        Assert.Same(copy.multiplierGold, built.multiplierGold);
        Assert.Same(copy.ringMr!.mesh, built.ringMr!.mesh);
        Assert.Same(copy.ringMr.sharedMaterial, built.ringMr.sharedMaterial);
        Assert.Equal(copy.text!.characterSize, built.text!.characterSize);
        Assert.Equal(copy.text.text, built.text.text);
        Assert.Equal(copy.outlineRedColor, built.outlineRedColor);
        Assert.Equal(copy.GetComponent<ChartRunner.Platform.Physics.BoxCollider>()!.size, built.GetComponent<ChartRunner.Platform.Physics.BoxCollider>()!.size);
        Assert.Equal(copy.adCanvas!.activeSelf, built.adCanvas!.activeSelf);
        Assert.Equal(copy.transform.position, built.transform.position);
        Assert.Same(parent, built.transform.parent);
    }

    [Theory]
    [InlineData(Multiplier.Operation.Multiply, 4f, false)]
    [InlineData(Multiplier.Operation.Multiply, 10f, false)]
    [InlineData(Multiplier.Operation.Percent, 99f, true)]
    [InlineData(Multiplier.Operation.Add, 200f, true)]
    [InlineData(Multiplier.Operation.Multiply, 15.6f, true)]
    public void LongLabelsAreSetSmallerSoTheyStayInsideTheRing(Multiplier.Operation op, float amount, bool shrinks)
    {
        new HeadlessHost();
        var gate = ChartRunner.Scenes.RunTemplates.NewGate(new Vector3(0f, 5f, 9f), null);
        float full = gate.labelSize;
        // A full size of zero would make the comparisons below meaningless, so it is ruled out
        // first.
        Assert.True(full > 0f);
        gate.SetOperation(op, amount);
        float size = gate.text!.characterSize;
        // The small margin keeps rounding from counting as shrinking. "X10" still fits at full
        // size, while "-99%", "+200" and "X15.6" do not.
        Assert.Equal(shrinks, size < full - 1e-4f);
        // what is drawn stays within the glyphs that fit across the ring at the full size
        Assert.True(Multiplier.LabelGlyphs(gate.text.text) * size <= Multiplier.LabelGlyphsAcross * full + 1e-3f);
    }

    /// <summary>
    /// Writes an object, its components and its children as nested text, so any difference in name,
    /// type or order shows up in one string comparison. An object Gate with component Mesh and a
    /// child Ring with component Box gives "Gate(Mesh,Ring(Box,))".
    /// </summary>
    static string Names(Transform t)
    {
        var s = t.gameObject.name + "(";
        foreach (var c in t.gameObject.Components) s += c.GetType().Name + ",";
        foreach (var ch in t.Children) s += Names(ch);
        return s + ")";
    }
}

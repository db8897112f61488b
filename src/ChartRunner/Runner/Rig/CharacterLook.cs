using ChartRunner.Platform;

namespace ChartRunner.Runner.Rig;

public enum Headwear { None, Hair, Bun, Cap, TopHat, Spiky, Helmet, Horns, Ears, Crown, Headband, Mohawk }

/// <summary>What one character of the collection looks like: colours, proportions and what it wears on its head.</summary>
public sealed class CharacterLook
{
    public string name = "Trader";
    public Color skin = new(0.96f, 0.78f, 0.62f);
    public Color shirt = new(0.2f, 0.55f, 0.95f);
    public Color pants = new(0.18f, 0.2f, 0.3f);
    public Color shoes = new(0.12f, 0.12f, 0.14f);
    public Color hair = new(0.25f, 0.16f, 0.1f);
    /// <summary>Tie, belt or visor.</summary>
    public Color accent = new(0.95f, 0.3f, 0.25f);
    public Headwear headwear = Headwear.Hair;
    public bool tie;
    /// <summary>Overall height factor.</summary>
    public float height = 1f;
    /// <summary>Width of torso and hips.</summary>
    public float bulk = 1f;
    public float headSize = 1f;
    /// <summary>Thickness of arms and legs.</summary>
    public float limbs = 1f;
    /// <summary>Which of the seven dances it does.</summary>
    public int danceIndex;
}

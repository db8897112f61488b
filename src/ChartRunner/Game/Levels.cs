using System.Collections.Generic;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Game;

/// <summary>
/// The level catalogue and its progress widget: loads a level's course, tints the ground and the
/// graph per zone of three levels, and shows the position inside the zone as three dots.
/// </summary>
public class Levels : Behaviour
{
    public List<Level> levels = new();
    public Image? level1Inner, level2Inner, level3Inner;
    public Color filledColor = new(0.15f, 0.8f, 0.4f, 1f);
    public Color unfilledColor = new(1f, 1f, 1f, 0.35f);
    public Color bonusFilledColor = new(1f, 0.78f, 0.1f, 1f);
    public Material? groundMaterial;
    public List<Color> zoneGroundColors = new();
    public Material? graphMaterial;
    public List<Color> zoneGraphColors = new();

    /// <summary>Where the loaded course is placed (the scene's map), when set.</summary>
    public Transform? courseParent;

    [NonSerializedCopy] public GameObject? loadedCourse;

    public static int ZoneOf(int level) => level / 3;

    public void SetLevel(int level)
    {
        if (level < 0) level = 0;
        int zone = ZoneOf(level);
        if (groundMaterial != null && zoneGroundColors.Count > 0) groundMaterial.color = zoneGroundColors[zone % zoneGroundColors.Count];
        if (graphMaterial != null && zoneGraphColors.Count > 0) graphMaterial.color = zoneGraphColors[zone % zoneGraphColors.Count];
        LoadLevel(level);
        SetDots(level);
    }

    public void LoadLevel(int level)
    {
        if (levels.Count == 0) return;
        int index = ((level % levels.Count) + levels.Count) % levels.Count;
        var entry = levels[index];
        if (entry.levelTemplate == null) return;
        var ahead = preparedCourse;
        preparedCourse = null;
        if (ahead != null)
        {
            if (preparedIndex == index) { loadedCourse = ahead; return; }
            DestroyImmediate(ahead); // laid out for another level: never seen
        }
        loadedCourse = Instantiate(entry.levelTemplate, courseParent);
    }

    // a course copied while the scene was built behind the loading bar, for the catalogue entry it was made from
    GameObject? preparedCourse;
    int preparedIndex = -1;

    /// <summary>
    /// Copies the course of <paramref name="level"/> ahead, while the scene is still being built, so
    /// the load of that level (on waking) takes it instead of copying it then. Its parts wake with the scene.
    /// </summary>
    public void PrepareCourse(int level)
    {
        if (levels.Count == 0 || preparedCourse != null) return;
        if (level < 0) level = 0;
        int index = level % levels.Count;
        if (levels[index].levelTemplate is not { } template) return;
        preparedCourse = Instantiate(template, courseParent);
        preparedIndex = index;
    }

    void SetDots(int level)
    {
        int inZone = level % 3;
        Fill(level1Inner, filledColor);
        Fill(level2Inner, inZone >= 1 ? filledColor : unfilledColor);
        Fill(level3Inner, inZone == 2 ? bonusFilledColor : unfilledColor);
        var pulsing = inZone switch { 0 => level1Inner, 1 => level2Inner, _ => level3Inner };
        foreach (var dot in new[] { level1Inner, level2Inner, level3Inner })
        {
            if (dot == null) continue;
            var pulse = dot.GetComponent<Pulse>();
            if (pulse == null) continue;
            if (dot == pulsing) pulse.StartPulsing(); else pulse.StopPulsing();
        }
    }

    static void Fill(Image? dot, Color c)
    {
        if (dot != null) dot.color = c;
    }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);
}

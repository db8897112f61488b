/*
 * Covers levels from their JSON text to the course on screen. The first tests parse the shipped
 * files and deliberately broken input, and check that bad data is reported in a problem list while
 * a playable level still comes back. The later ones build a bare Levels component through Widget,
 * call SetLevel and read the results from the two materials, the loaded course and the three
 * progress dots.
 */
using System.IO;
using System.Linq;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.UI;

namespace ChartRunner.Tests.Run;

public class LevelsTests
{
    [Fact]
    public void TheShippedCatalogueHasTwentyValidLevelsInFourZonesThatPlayForTwentyFiveToFortyFiveSeconds()
    {
        var folder = LevelCatalog.Folder;
        var files = Directory.GetFiles(folder, "*.json");
        Assert.True(files.Length >= 20);
        Assert.True(files.Length / 3 >= 4, "four zones of three levels or more");
        foreach (var file in files)
        {
            var data = LevelData.Parse(File.ReadAllText(file), out var problems);
            Assert.Empty(problems);
            // a runner finishes 30 before the goal, half a unit a step, 60 steps a second at the game's time scale
            float seconds = (data.finish - 30f) / 0.5f / 60f;
            // Solving the formula for the limits, finish must lie between 780 (750 / 0.5 / 60 = 25
            // seconds) and 1380 (1350 / 0.5 / 60 = 45 seconds).
            Assert.InRange(seconds, 25f, 45f);
            Assert.NotEmpty(data.gates);
        }
    }

    /// <summary>
    /// The cases are empty text, broken JSON, valid JSON with the wrong root, and a field of the
    /// wrong type. Parse must not throw for any of them: it names the problem and returns the
    /// default finish and gates.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{ not json", "not a level")]
    [InlineData("[1,2,3]", "not a level")]
    [InlineData("{\"finish\": \"far\"}", "not a level")]
    public void AnUnreadableFilePlaysTheDefaultLevel(string json, string problem)
    {
        var data = LevelData.Parse(json, out var problems);
        Assert.Contains(problems, p => p.Contains(problem));
        Assert.Equal(LevelData.DefaultFinish, data.finish);
        Assert.Equal(LevelData.Default.gates.Count, data.gates.Count);
    }

    [Fact]
    public void BadEntriesAreDroppedAndOutOfRangeValuesClamped()
    {
        var json = """
        { "name": "x", "finish": 90000, "gates": [
            { "z": 100, "y": 10, "op": "multiply", "amount": 2 },
            { "z": 100, "y": 10, "op": "Explode", "amount": 2 },
            { "z": 100, "y": 10, "op": "Percent", "amount": 150 },
            { "z": 100, "y": -5, "op": "Add", "amount": 2 },
            { "z": 5, "y": 10, "op": "Add", "amount": 2 },
            { "z": 100, "y": 10, "op": "Divide", "amount": 0 },
            { "z": 100, "y": 10, "op": "4", "amount": 3 },
            null ] }
        """;
        var data = LevelData.Parse(json, out var problems);
        Assert.Equal(LevelData.MaxFinish, data.finish);
        var gate = Assert.Single(data.gates);
        // The surviving entry was written "multiply", so operation names match without regard to
        // case and are stored in their proper spelling.
        Assert.Equal("Multiply", gate.op);
        // Seven entries are dropped (unknown operation, percentage of 150, negative height, z of
        // 5, division by zero, a number as operation name, and null), and the clamped finish adds
        // the eighth problem.
        Assert.Equal(8, problems.Count);
    }

    [Fact]
    public void AFolderWithoutLevelsStillGivesAPlayableCourse()
    {
        // The random name keeps the folder empty and apart from other test runs; the finally block
        // removes it even when an assertion fails.
        var empty = Path.Combine(Path.GetTempPath(), "run-levels-" + System.Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            var levels = LevelCatalog.Load(empty);
            var only = Assert.Single(levels);
            // Passing true searches inactive objects as well, so the goal is found even if the
            // template is switched off.
            Assert.NotNull(only.levelTemplate!.GetComponentInChildren<Goal>(true));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }

    /// <summary>
    /// Builds a Levels component with the given number of empty courses, four ground colours and
    /// two graph colours. The list lengths differ on purpose, so the two colours repeat at
    /// different rates.
    /// </summary>
    static (Levels levels, Material ground, Material graph, GameObject course) Widget(int catalogue)
    {
        new HeadlessHost();
        Levels? lv = null;
        var ground = new Material();
        var graph = new Material();
        Engine.Build(() =>
        {
            var go = new GameObject("Levels");
            lv = go.AddComponent<Levels>();
            for (int i = 0; i < catalogue; i++)
            {
                var t = GameObject.CreateTemplate("Course " + i);
                lv.levels.Add(new Level { levelTemplate = t });
            }
            lv.groundMaterial = ground;
            lv.graphMaterial = graph;
            lv.zoneGroundColors.AddRange(new[] { Color.red, Color.green, Color.blue, Color.yellow });
            lv.zoneGraphColors.AddRange(new[] { Color.white, Color.black });
            foreach (var n in new[] { "1", "2", "3" })
            {
                var dot = new GameObject("Dot " + n, true);
                dot.AddComponent<Pulse>();
                var img = dot.AddComponent<Image>();
                if (n == "1") lv.level1Inner = img; else if (n == "2") lv.level2Inner = img; else lv.level3Inner = img;
            }
        });
        return (lv!, ground, graph, null!);
    }

    /// <summary>
    /// A zone is three levels long. Level 10 is in zone 3, which takes ground colour 3 % 4 = 3
    /// (yellow) and graph colour 3 % 2 = 1 (black), while its course is 10 % 10 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Course 0")]
    [InlineData(10, 3, "Course 0")]   // after the catalogue the courses start over; zone colours go on
    [InlineData(5, 1, "Course 5")]
    public void SetLevelLoadsTheCourseAndTintsThePerZone(int level, int zone, string course)
    {
        var (lv, ground, graph, _) = Widget(10);
        lv.SetLevel(level);
        Assert.Equal(new[] { Color.red, Color.green, Color.blue, Color.yellow }[zone % 4], ground.color);
        Assert.Equal(new[] { Color.white, Color.black }[zone % 2], graph.color);
        // Only the start of the name is compared, so a suffix on the loaded copy does no harm;
        // with courses 0 to 9 no name is the start of another.
        Assert.StartsWith(course, lv.loadedCourse!.name);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    public void TheDotsShowThePlaceInTheZone(int level, int pulsing)
    {
        var (lv, _, _, _) = Widget(3);
        lv.SetLevel(level);
        var dots = new[] { lv.level1Inner!, lv.level2Inner!, lv.level3Inner! };
        // Level 5 gives 5 % 3 = 2: the first two dots are filled, the third has the bonus colour,
        // and only the third pulses.
        int inZone = level % 3;
        Assert.Equal(lv.filledColor, dots[0].color);
        Assert.Equal(inZone >= 1 ? lv.filledColor : lv.unfilledColor, dots[1].color);
        Assert.Equal(inZone == 2 ? lv.bonusFilledColor : lv.unfilledColor, dots[2].color);
        for (int i = 0; i < 3; i++) Assert.Equal(i == pulsing, dots[i].GetComponent<Pulse>()!.isPulsing);
    }
}

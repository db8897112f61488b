using ChartRunner.Marketing;
using System.IO;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Course;

/// <summary>Helpers for course-object tests: a played one-level catalogue, followers, objects built from the level templates.</summary>
public static class CourseObjectFixture
{
    /// <summary>"Main" playing <paramref name="levelJson"/> as its only level, with no random gates or pickups.</summary>
    public static RunFixture PlayLevel(string levelJson)
    {
        var folder = Path.Combine(Path.GetTempPath(), "course-level-" + System.Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "01.json"), levelJson);
        try
        {
            return new RunFixture(beforeLoad: () =>
            {
                MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false;
                LevelCatalog.UseFolder(folder);
            });
        }
        finally
        {
            Directory.Delete(folder, true);
            LevelCatalog.Reset();
        }
    }

    /// <summary>Gives <paramref name="runner"/> <paramref name="n"/> followers riding behind it.</summary>
    public static void AddFollowers(Player runner, int n)
    {
        for (int i = 0; i < n; i++)
        {
            GameObject go = null!;
            Engine.Build(() => go = EngineObject.Instantiate(CharacterTemplates.PlayerPickupTemplate(), runner.transform.position - new Vector3(0f, 0f, 2f), Quaternion.Identity));
            go.GetComponent<PlayerPickup>()!.Recruit(runner);
        }
    }

    /// <summary>A live copy of a course object built by <paramref name="build"/> under a fresh template root.</summary>
    public static GameObject Live(System.Func<Transform, GameObject> build)
    {
        GameObject live = null!;
        Engine.Build(() =>
        {
            var root = GameObject.CreateTemplate("Course");
            var t = build(root.transform);
            live = EngineObject.Instantiate(root);
            live = live.transform.Find(t.name)!.gameObject;
        });
        return live;
    }
}

using System.Collections.Generic;
using System.IO;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Scenes;

/// <summary>
/// Reads the hand-made levels from assets/levels/*.json (in name order) and builds one course
/// template per level, once per process. No files at all gives a catalogue of the default level.
/// </summary>
public static class LevelCatalog
{
    static List<Level>? catalogue;
    static readonly List<string> problems = new();

    /// <summary>Shared by every course so the level loader can tint the ground per zone.</summary>
    public static readonly Material GroundMaterial = new(Color.FromBytes(148, 163, 184), "Ground");
    public static readonly Material GroundEdgeMaterial = new(Color.FromBytes(30, 41, 59), "Ground Edge");
    static readonly Material finishWhite = new(Color.white, "Finish White") { unlit = true };
    static readonly Material finishInk = new(RunTemplates.Ink, "Finish Ink") { unlit = true };

    /// <summary>What was wrong with the level files the last time they were read.</summary>
    public static IReadOnlyList<string> Problems => problems;

    public static string Folder => Path.Combine(Application.assetsPath, "levels");

    public static List<Level> Levels => catalogue ??= Load(Folder);

    /// <summary>Forget the built templates (tests that write their own level files).</summary>
    public static void Reset() { catalogue = null; readAhead = null; }

    /// <summary>Plays the levels of another folder from the next load of "Main" on (tests, benches).</summary>
    public static void UseFolder(string folder) => catalogue = Load(folder);

    public static List<Level> Load(string folder)
    {
        var list = new List<Level>();
        foreach (var _ in LoadInto(folder, list)) { }
        return list;
    }

    /// <summary>Builds the catalogue of the levels folder a level at a time (each yield ends one), for a loading screen; nothing when it is built already.</summary>
    public static IEnumerable<object?> LoadInPieces()
    {
        if (catalogue != null) yield break;
        var list = new List<Level>();
        foreach (var piece in LoadInto(Folder, list)) yield return piece;
        catalogue ??= list;
    }

    /// <summary>One level file read and parsed (no engine objects yet).</summary>
    sealed record ParsedFile(string file, LevelData data, List<string> problems);

    static System.Threading.Tasks.Task<List<ParsedFile>>? readAhead;
    /// <summary>
    /// Frames the build waits for the read-ahead, a frame at a time, before it reads the files
    /// itself: a wait inside a frame held it 10-25 ms when a busy start made the read late, so the
    /// build waits as long as a slow machine's read can take (ten seconds of frames) instead.
    /// </summary>
    public const int MaxReadWaitFrames = 600;
    static string? readAheadFolder;

    /// <summary>Milliseconds the last read-ahead took from being asked for to its files parsed, and until its worker started (−1 before one ran).</summary>
    public static double readAheadMs { get; private set; } = -1;
    public static double readAheadStartMs { get; private set; } = -1;

    /// <summary>
    /// Reads and parses the level files on a worker while the loading screen shows, so the pieces
    /// that build the courses only build (the first parse is slow: the reader sets itself up).
    /// </summary>
    public static void ReadAhead()
    {
        if (catalogue != null || readAhead != null) return;
        var folder = Folder;
        readAheadFolder = folder;
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        // a thread of its own: the pool's threads are busy with the rest of the start-up's work, and a
        // read queued behind them came late
        readAhead = System.Threading.Tasks.Task.Factory.StartNew(() =>
        {
            readAheadStartMs = System.Diagnostics.Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
            var read = ReadFolder(folder);
            readAheadMs = System.Diagnostics.Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
            return read;
        }, System.Threading.CancellationToken.None, System.Threading.Tasks.TaskCreationOptions.LongRunning, System.Threading.Tasks.TaskScheduler.Default);
    }

    static List<ParsedFile> ReadFolder(string folder)
    {
        var result = new List<ParsedFile>();
        string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : System.Array.Empty<string>();
        System.Array.Sort(files, System.StringComparer.Ordinal);
        foreach (var file in files)
        {
            string? text = null;
            var fileProblems = new List<string>();
            try { text = File.ReadAllText(file); }
            catch (IOException e) { fileProblems.Add(e.Message); }
            catch (System.UnauthorizedAccessException e) { fileProblems.Add(e.Message); }
            var data = LevelData.Parse(text, out var p);
            fileProblems.AddRange(p);
            result.Add(new ParsedFile(file, data, fileProblems));
        }
        return result;
    }

    static List<ParsedFile> Read(string folder)
    {
        var ahead = readAhead;
        readAhead = null;
        if (ahead != null && readAheadFolder == folder)
        {
            try { return ahead.Result; }
            catch (System.AggregateException) { } // read it here instead, as if never read ahead
        }
        return ReadFolder(folder);
    }

    static IEnumerable<object?> LoadInto(string folder, List<Level> list)
    {
        // the files are still being read on the worker: wait a frame at a time rather than inside
        // one, for a few frames (a window's half second); past that the build waits for the read
        for (int i = 0; i < MaxReadWaitFrames && readAhead is { IsCompleted: false } && readAheadFolder == folder; i++) yield return SceneManager.NextFrame;
        problems.Clear();
        foreach (var f in Read(folder))
        {
            foreach (var s in f.problems) problems.Add(Path.GetFileName(f.file) + ": " + s);
            list.Add(new Level { name = f.data.name, levelTemplate = BuildCourse(f.data, Path.GetFileNameWithoutExtension(f.file)) });
            yield return null;
        }
        if (list.Count == 0)
        {
            problems.Add("no level files in " + folder);
            var d = LevelData.Default;
            list.Add(new Level { name = d.name, levelTemplate = BuildCourse(d, "default") });
        }
    }

    /// <summary>The course of one level: ground, hand-placed gates and the finish.</summary>
    public static GameObject BuildCourse(LevelData data, string id)
    {
        var root = GameObject.CreateTemplate("Level " + id);

        // ground from a little behind the start to well past the finish, so the bonus run-out has a floor
        float z0 = -80f, z1 = data.finish + 500f;
        var ground = GameObject.CreateTemplate("Ground");
        ground.transform.SetParent(root.transform, false);
        ground.layer = Layers.Ground;
        // deep enough that the floor reads as solid ground however far the camera pulls back
        ground.transform.localPosition = new Vector3(0f, -150f, (z0 + z1) * 0.5f);
        ground.transform.localScale = new Vector3(30f, 300f, z1 - z0);
        var gmr = ground.AddComponent<MeshRenderer>();
        gmr.mesh = Primitives.Box;
        gmr.sharedMaterial = GroundMaterial;
        ground.AddComponent<BoxCollider>();

        var edge = GameObject.CreateTemplate("Ground Edge");
        edge.transform.SetParent(root.transform, false);
        edge.transform.localPosition = new Vector3(15.2f, -0.3f, (z0 + z1) * 0.5f);
        edge.transform.localScale = new Vector3(0.6f, 0.6f, z1 - z0);
        var emr = edge.AddComponent<MeshRenderer>();
        emr.mesh = Primitives.Box;
        emr.sharedMaterial = GroundEdgeMaterial;

        foreach (var g in data.gates)
        {
            var gate = EngineObject.Instantiate(RunTemplates.Multiplier, root.transform);
            gate.name = "Gate";
            gate.transform.localPosition = new Vector3(0f, g.y, g.z);
            var m = gate.GetComponent<Multiplier>()!;
            m.operation = data.Operation(g);
            m.amount = g.amount;
        }

        BuildCourseObjects(root.transform, data);
        BuildFinish(root.transform, data.finish);
        return root;
    }

    /// <summary>Walls, count gates, hazards, props, water, bystanders and waiting followers of a level.</summary>
    static void BuildCourseObjects(Transform root, LevelData data)
    {
        foreach (var w in data.water) CourseTemplates.Pool(root, w.z, w.length);
        foreach (var w in data.walls) CourseTemplates.Wall(root, w.z, w.y, w.width, w.count);
        foreach (var g in data.countGates) CourseTemplates.CountGate(root, g.z, g.y, g.count);
        foreach (var o in data.obstacles)
        {
            var at = new Vector3(0f, o.y, o.z);
            var go = o.kind switch
            {
                "post" => CourseTemplates.Post(root, o.z, o.y),
                "barrel" => CourseTemplates.Barrel(root, at),
                "block" => CourseTemplates.Crate(root, at),
                _ => CourseTemplates.SpikeBall(root, at),
            };
            if ((o.moveY != 0f || o.moveZ != 0f) && o.speed > 0f && o.kind != "block")
            {
                var move = go.AddComponent<MoveBackAndForth>();
                move.direction = new Vector3(0f, o.moveY, o.moveZ);
                move.speed = o.speed;
                move.offset = o.phase;
                move.curve = BackAndForth;
            }
        }
        foreach (var p in data.props)
        {
            var at = new Vector3(0f, p.y, p.z);
            _ = p.kind switch
            {
                "buoy" => CourseTemplates.Buoy(root, at),
                "fountain" => CourseTemplates.Fountain(root, at),
                _ => CourseTemplates.Flag(root, at),
            };
        }
        foreach (var c in data.characters) CourseTemplates.StandingCharacter(root, new Vector3(0f, c.y, c.z), c.character);
        var follower = CharacterTemplates.PlayerPickupTemplate();
        // laid on the slope a climbing runner follows, like the groups the spawner places
        const float slope = 0.5f / 0.4f;
        foreach (var f in data.followers)
            for (int j = 0; j < f.count; j++)
            {
                var go = EngineObject.Instantiate(follower, root);
                go.name = "Follower";
                go.transform.localPosition = new Vector3(0f, f.y + 4f * j, f.z + 4f * j * slope);
            }
    }

    static AnimationCurve? backAndForth;
    /// <summary>Out and back again with an easy turn at each end.</summary>
    static AnimationCurve BackAndForth => backAndForth ??= new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    static void BuildFinish(Transform parent, float z)
    {
        var finish = GameObject.CreateTemplate("Goal");
        finish.transform.SetParent(parent, false);
        finish.transform.localPosition = new Vector3(0f, 0f, z);
        finish.AddComponent<Goal>();
        // a chequered band on the floor and a tall pole the camera sees from any height
        for (int i = 0; i < 8; i++)
        {
            var tile = GameObject.CreateTemplate("Check");
            tile.transform.SetParent(finish.transform, false);
            tile.transform.localPosition = new Vector3(-14f + 4f * i, 0.05f, (i % 2) * 2f - 1f);
            tile.transform.localScale = new Vector3(4f, 0.1f, 2f);
            var mr = tile.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.Box;
            mr.sharedMaterial = i % 2 == 0 ? finishWhite : finishInk;
        }
        var pole = GameObject.CreateTemplate("Finish Pole");
        pole.transform.SetParent(finish.transform, false);
        pole.transform.localPosition = new Vector3(-2f, 400f, 0f);
        pole.transform.localScale = new Vector3(0.8f, 800f, 0.8f);
        var pmr = pole.AddComponent<MeshRenderer>();
        pmr.mesh = Primitives.Box;
        pmr.sharedMaterial = finishInk;

        var label = GameObject.CreateTemplate("Finish Label");
        label.transform.SetParent(finish.transform, false);
        label.transform.localPosition = new Vector3(0f, 12f, 0f);
        label.transform.localRotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var t = label.AddComponent<TextMesh>();
        t.text = "FINISH";
        label.AddComponent<ChartRunner.UI.LocalizeText>().key = "finish";
        t.characterSize = 4f;
        t.color = Color.white;
        t.outlineWidth = 0.15f;
        t.billboard = false;
    }
}

/*
 * Runs in two roles from one entry point. As parent, Run cuts levels and seeds into chunks, starts
 * the same DLL with --worker for each chunk, keeps the output lines that begin with "race ", and
 * hands them through Parse to Summary. As worker, it calls PlayOne for each seed, which steps the
 * game frame by frame and lets Track update every racer's measurements. The printed key=value line
 * is the contract between the two roles: a key renamed in PlayOne must also be renamed in Parse or
 * Summary. Verbose and Novice are process-wide, so Worker sets them before its first race.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Bench;

/// <summary>
/// Plays whole races headless, many seeds per level, and reports how the game plays: how often a good driver
/// (the autopilot) wins each level, how long a race takes, how close the computer racers finish behind it,
/// whether anybody gets stuck or leaves the channel, how often the chase camera sits in land or loses the
/// craft, and the slow-motion jumps. With <c>--driver none</c> the player's craft gets no steering at all
/// (the keyboard untouched: it runs straight on) and must never win; <c>--driver novice</c> is the same bot
/// driving like a beginner: timid in the bends, a little slow on the straights, weaving about its lane.
/// <code>dotnet Jetwake.Bench.dll playtest [--seeds 50] [--first-seed 1] [--levels 0-11] [--driver autopilot|none] [--jobs 12] [--out races.txt]</code>
/// Each level's seeds are split over worker processes (the engine is one per process); each worker plays
/// its races one after another in-process and prints a line per race.
/// </summary>
public static class Playtest
{
    /// <summary>
    /// Splits an overall level into theme and course: level 6 is theme 6 / 4 = 1, course 6 % 4 = 2.
    /// </summary>
    private const int LevelsPerTheme = 4;

    public static int Run(string[] args)
    {
        // Tested before anything else: a worker enters through the same command, and without this
        // return it would start workers of its own.
        if (Figures.Flag(args, "--worker")) return Worker(args);
        int seeds = Figures.IntArg(args, "--seeds", 50);
        int jobs = Figures.IntArg(args, "--jobs", Math.Max(1, System.Environment.ProcessorCount - 2));
        string driver = Figures.StringArg(args, "--driver") ?? "autopilot";
        var levels = ParseLevels(Figures.StringArg(args, "--levels") ?? "0-11");
        string? outFile = Figures.StringArg(args, "--out");
        // At least 1, because the loop below advances by it and a zero would never end.
        int chunk = Math.Max(1, Figures.IntArg(args, "--chunk", 10));
        int first = Figures.IntArg(args, "--first-seed", 1);

        var work = new List<(int level, int from, int count)>();
        // With --seeds 25, a chunk of 10 and first seed 1, each level gives (1, 10), (11, 10) and
        // (21, 5); the Min trims the last chunk.
        foreach (int level in levels)
            for (int s = 0; s < seeds; s += chunk) work.Add((level, first + s, Math.Min(chunk, seeds - s)));
        // Filled from several threads at once and without a dependable order, hence the sort
        // further down.
        var lines = new ConcurrentBag<string>();
        var started = DateTime.UtcNow;
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
        {
            // The time limit of 900,000 ms is 15 minutes for the whole chunk, not for one race, so
            // a larger --chunk has to fit into it.
            var res = Child.Run(Paths.BenchDll, new[]
            {
                "playtest", "--worker", "--level", w.level.ToString(Figures.Inv), "--from", w.from.ToString(Figures.Inv),
                "--count", w.count.ToString(Figures.Inv), "--driver", driver,
            }.Concat(PassThrough(args)), "race ", timeoutMs: 900_000, env: new Dictionary<string, string> { ["DOTNET_TieredPGO"] = "0" });
            // Lines are collected before the exit code is looked at, so races printed by a worker
            // that failed later still count. The prefix drops other output such as camera
            // messages, and TrimEnd removes a carriage return.
            foreach (var line in res.Output.Split('\n'))
                if (line.StartsWith("race ", StringComparison.Ordinal)) lines.Add(line.TrimEnd());
            if (res.ExitCode != 0) Console.WriteLine($"worker level {w.level} seeds {w.from}+{w.count}: exit {res.ExitCode}\n{res.Output}");
        });
        // Workers finish in any order; sorting by level and seed keeps the rows of the output file
        // comparable between runs.
        var races = lines.Select(Parse).OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();
        if (outFile is not null) File.WriteAllLines(outFile, races.Select(r => r.Line));
        Console.WriteLine($"{races.Count} races, driver {driver}, {Figures.F((DateTime.UtcNow - started).TotalSeconds, 0)} s");
        Summary(races, driver);
        return 0;
    }

    /// <summary>
    /// Forwards only the options that were given, as name and value. An absent one stays absent, so
    /// the worker reads null and leaves the course's own setting alone.
    /// </summary>
    private static IEnumerable<string> PassThrough(string[] args)
    {
        foreach (var name in new[] { "--pace", "--nerve", "--spread" })
            if (Figures.StringArg(args, name) is { } v) { yield return name; yield return v; }
    }

    /// <summary>
    /// Reads a comma list of numbers and inclusive ranges: "0-2,5" gives 0, 1, 2, 5. A level named
    /// twice is played twice, a descending range such as "5-3" adds nothing, and text that is no
    /// number throws.
    /// </summary>
    private static List<int> ParseLevels(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            int a = int.Parse(ends[0], Figures.Inv), b = ends.Length > 1 ? int.Parse(ends[1], Figures.Inv) : a;
            for (int i = a; i <= b; i++) list.Add(i);
        }
        return list;
    }

    // ---- one worker: races one after another in this process ----

    private static int Worker(string[] args)
    {
        int level = Figures.IntArg(args, "--level", 0);
        int from = Figures.IntArg(args, "--from", 1);
        int count = Figures.IntArg(args, "--count", 1);
        string driver = Figures.StringArg(args, "--driver") ?? "autopilot";
        // Only the word "none" takes the steering away; any other driver name races with the
        // autopilot.
        bool steer = driver != "none";
        if (driver == "novice") Novice = true;
        Verbose = Figures.Flag(args, "--verbose");
        // Trials of other rival settings: --pace, --nerve, --spread override the level's own.
        var tune = new Tuning(FloatArg(args, "--pace"), FloatArg(args, "--nerve"), FloatArg(args, "--spread"));
        for (int seed = from; seed < from + count; seed++)
        {
            var line = PlayOne(level, seed, steer, tune);
            // Printed as soon as the race ends, so an exception in a later seed does not lose it.
            Console.WriteLine(line);
        }
        return 0;
    }

    /// <summary>
    /// Overrides for the course's rival settings; null in a field keeps what the course has.
    /// </summary>
    public sealed record Tuning(float? Pace, float? Nerve, float? Spread);

    /// <summary>Workers print every camera fault they see (<c>--verbose</c>).</summary>
    private static bool Verbose;

    /// <summary>The player's bot drives like a beginner.</summary>
    private static bool Novice;

    /// <summary>
    /// Gives null both when the option is missing and when its text is no number, so a mistyped
    /// value leaves the course's setting in force. The decimal sign is a point whatever the
    /// machine's culture.
    /// </summary>
    private static float? FloatArg(string[] args, string name)
    {
        var text = Figures.StringArg(args, name);
        return text is not null && float.TryParse(text, NumberStyles.Float, Figures.Inv, out float v) ? v : null;
    }

    /// <summary>
    /// What Track remembers about one craft from frame to frame; PlayOne prints the totals at the
    /// end.
    /// </summary>
    private sealed class Racer
    {
        public required SceneObject Obj;
        public required CraftController Craft;
        public required RigidBody Body;
        /// <summary>
        /// Fed back into the next projection onto the racing line; -1 stands for no earlier result.
        /// </summary>
        public int Hint = -1;
        public float LastS;
        /// <summary>
        /// Distance covered along the line without the wrap at the lap's end; negative while the
        /// craft is still behind the start.
        /// </summary>
        public float Progress;
        public bool Started;
        public float Best;
        /// <summary>
        /// Game time since Best last moved; MaxStuck keeps its highest value.
        /// </summary>
        public float SinceBest;
        public float MaxStuck;
        public float MaxLateral;
        public int Teleports;
        public Vector3 LastPos;
        /// <summary>
        /// One flag for each 10 units of the line; those still false at the end are reported as
        /// missed.
        /// </summary>
        public bool[] Visited = Array.Empty<bool>();
        /// <summary>
        /// NaN means not home yet, and that is what the loop's end conditions and Track test.
        /// </summary>
        public double FinishReal = double.NaN;
        public double FinishGame = double.NaN;
        public string FinishClock = "";
    }

    /// <summary>Plays one race to the end (every racer home, or a minute after the first) and describes it in one line.</summary>
    public static string PlayOne(int overallLevel, int seed, bool steer, Tuning? tune = null)
    {
        int themeNo = overallLevel / LevelsPerTheme, level = overallLevel % LevelsPerTheme;
        var theme = CourseTables.Themes[themeNo];
        using var host = new HeadlessHost(seed: seed);
        Jetwake.GameSettings.Autopilot = steer;
        Jetwake.GameSettings.Headless = true;
        Jetwake.GameSettings.QuitAfterRace = false;
        Jetwake.JetwakeGame.RegisterScenes();
        // The choice of level is stored before Load, which opens the scene.
        PreferenceStore.setInt("LevelSelection", level);
        PreferenceStore.setInt("TotalUnlockLevel", overallLevel);
        PreferenceStore.setInt("UnlockLevels", overallLevel);
        PreferenceStore.setInt("SelectFlag", 1);
        host.Load(theme.SceneName);
        var gm = GameManager.gameManagerScript!;
        var course = gm.levels[level].GetComponent<RaceCourse>()!;
        // Set between Load and the first Step, so even the first frame runs with the overrides.
        if (tune?.Pace is { } pace) course.pace = pace;
        if (tune?.Nerve is { } nerve) course.nerve = nerve;
        if (tune?.Spread is { } spread) course.paceSpread = spread;
        host.Step();
        if (Novice && gm.jetskis[0].GetComponent<Autopilot>() is { } bot)
        {
            bot.CornerNerve = 0.8f;
            bot.Pace = 0.96f;
            bot.Wander = 5f;
        }

        var line = course.line!;
        // The player's craft must stay at index 0: Track's watch flag, the camera checks and the
        // r0 keys in Summary rely on it. The rivals follow as r1 onwards.
        var objs = new List<SceneObject> { gm.jetskis[0] };
        objs.AddRange(gm.AI);
        var racers = objs.Select(o => new Racer
        {
            Obj = o, Craft = o.GetComponent<CraftController>()!, Body = o.GetComponent<RigidBody>()!,
            Visited = new bool[(int)(line.Length / 10f) + 1], LastPos = o.Transform.Position,
        }).ToArray();
        Endgamescript? finish = null;
        var cameras = new List<Camera>();
        // Cameras are gathered once, after the first frame; whether each one draws is decided anew
        // at every check.
        foreach (var o in host.Scene.AllObjects())
        {
            finish ??= o.GetComponent<Endgamescript>();
            if (o.GetComponent<Camera>() is { } c) cameras.Add(c);
        }
        var rider = gm.jetskis[0].GetComponent<PlayerControllerScript>()!.CharacterAnimator[0];
        var clock = LapTimeScript.lapTime!;
        var colliders = host.Engine.Physics.Colliders;

        const double dt = HeadlessHost.FrameTime;
        double real = 0;
        double firstHome = double.NaN;
        int camFrames = 0, camInLand = 0, camBlocked = 0, camLost = 0;
        int jumps = 0;
        double slowReal = 0, longestSlow = 0, thisSlow = 0;
        bool wasSlow = false;
        // Upper limit of 24,000 frames, 400 seconds at 60 frames a second, for races in which
        // nobody gets home.
        int maxFrames = 60 * 400;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            host.Step();
            real += dt;
            // The rider's animator flags carry the result. Once one is set, the player's craft is
            // no longer followed and the slow-motion and camera counts stop.
            bool decided = rider.GetBool("winning") || rider.GetBool("loose");
            for (int i = 0; i < racers.Length; i++) Track(racers[i], line, real, clock, watch: i != 0 || !decided);
            // Racers arriving in the same frame share the same time, so their order in the array
            // does not matter.
            foreach (var r in racers)
                if (!double.IsNaN(r.FinishReal) && double.IsNaN(firstHome)) firstHome = r.FinishReal;

            // Slow motion while the player's craft is in the air.
            bool slow = GameTime.TimeScale == 0.5f && !decided;
            // A jump is counted when slow motion begins, its length compared when it ends; a
            // decided result also ends it. Lengths add up the fixed frame time, not the slowed
            // game time.
            if (slow) { slowReal += dt; thisSlow += dt; }
            if (slow && !wasSlow) jumps++;
            if (!slow && wasSlow) { longestSlow = Math.Max(longestSlow, thisSlow); thisSlow = 0; }
            wasSlow = slow;

            // The camera that draws, every third frame while racing.
            if (!decided && frame % 3 == 0)
            {
                // Of the enabled cameras on active objects the one with the greatest Depth is
                // taken; on a tie the first found stays.
                Camera? main = null;
                foreach (var c in cameras) if (c.Enabled && c.Owner.ActiveInHierarchy && (main is null || c.Depth > main.Depth)) main = c;
                if (main is not null)
                {
                    camFrames++;
                    var eye = main.Owner.Transform.Position;
                    var target = racers[0].Obj.Transform.Position + new Vector3(0, 1f, 0);
                    string? what = null;
                    // An eye lower than 0.2 counts as in land even where no collider is. The sight
                    // line is tested only when the eye itself is clear, so a frame adds to one of
                    // these two counts at most.
                    if (eye.Y < 0.2f || Inside(colliders, eye, 0.25f)) { camInLand++; what = "in land"; }
                    else if (Blocked(colliders, eye, target)) { camBlocked++; what = "land between"; }
                    var to = target - eye;
                    float dist = to.Length();
                    // With eye and target practically in one spot there is no direction to divide
                    // out; 1 then means straight ahead.
                    float cos = dist > 1e-3f ? Vector3.Dot(main.Owner.Transform.Forward, to / dist) : 1f;
                    // Independent of the two counts above. For a field of view of 60 degrees the
                    // limit is cos 30 = 0.87, so a craft more than 30 degrees off the axis is
                    // lost, as is one over 40 units away.
                    if (dist > 40f || cos < MathF.Cos(main.FieldOfView * 0.5f * MathUtil.Deg2Rad)) { camLost++; what = (what is null ? "" : what + ", ") + "craft out of view"; }
                    if (what is not null && Verbose)
                        Console.WriteLine(FormattableString.Invariant($"camera t={real:F2} {main.Owner.Name} at {eye} craft at {racers[0].Obj.Transform.Position} distance {dist:F1} cos {cos:F2}: {what}"));
                }
            }

            bool allHome = racers.All(r => !double.IsNaN(r.FinishReal));
            // If the first is home at 70 s and the last at 72 s, the race runs on until just past
            // 75 s; with a straggler it stops just past 130 s.
            if (allHome && real > firstHome + 5) break;
            if (!double.IsNaN(firstHome) && real > firstHome + 60) break;
        }
        string outcome = rider.GetBool("winning") ? "win" : rider.GetBool("loose") ? "loss" : "none";
        // Counted by the wording of the log message, so this text has to change along with the
        // message.
        int resets = host.Log.Lines.Count(l => l.Contains("put back on its line", StringComparison.Ordinal));
        var sb = new StringBuilder();
        // Fields are parted by spaces and split at the equals sign by Parse, so no value may
        // contain a space.
        sb.Append(CultureInfo.InvariantCulture, $"race level={overallLevel} seed={seed} outcome={outcome}");
        for (int i = 0; i < racers.Length; i++)
        {
            var r = racers[i];
            int missed = r.Visited.Count(v => !v);
            sb.Append(CultureInfo.InvariantCulture, $" r{i}_real={Figures.F(r.FinishReal, 2)} r{i}_game={Figures.F(r.FinishGame, 2)} r{i}_stuck={Figures.F(r.MaxStuck, 2)} r{i}_lat={Figures.F(r.MaxLateral, 1)} r{i}_missed={missed} r{i}_jumps={r.Teleports}");
        }
        sb.Append(CultureInfo.InvariantCulture, $" clock0={racers[0].FinishClock} resets={resets} cam_frames={camFrames} cam_land={camInLand} cam_blocked={camBlocked} cam_lost={camLost}");
        sb.Append(CultureInfo.InvariantCulture, $" air={jumps} slow_s={Figures.F(slowReal, 2)} longest_slow_s={Figures.F(longestSlow, 2)} lap_m={Figures.F(line.Length, 0)}");
        return sb.ToString();
    }

    /// <summary>
    /// Called once a frame for each racer, after the step. Jumps are counted even after the finish;
    /// everything else stops there.
    /// </summary>
    private static void Track(Racer r, RacingLine line, double real, LapTimeScript clock, bool watch)
    {
        var pos = r.Obj.Transform.Position;
        // More than 8 units in one frame would be 480 a second, so it is taken as a jump and not
        // as driving.
        if ((pos - r.LastPos).Length() > 8f) r.Teleports++;
        r.LastPos = pos;
        if (!double.IsNaN(r.FinishReal)) return;
        // A drag of exactly 4 is read as the sign of being home. It is tested before watch, so the
        // player's finish is still recorded in the frame that decides the result.
        if (r.Body.Drag == 4f)
        {
            r.FinishReal = real;
            r.FinishGame = GameTime.Time;
            r.FinishClock = Endgamescript.TimeText(clock.min, clock.sec, clock.milli);
            return;
        }
        if (!watch) return; // the player's craft braked by a loss
        r.Hint = line.Project(pos, r.Hint, out float s, out float lateral);
        // A craft starting behind the line projects near the lap's end: on a lap of 1000, s = 980
        // becomes -20, and progress then passes through 0 at the line.
        if (!r.Started) { r.Started = true; r.Progress = s > line.Length * 0.5f ? s - line.Length : s; r.Best = r.Progress; }
        else
        {
            float ds = s - r.LastS;
            // Undoes the wrap at the lap's end: from 995 to 3 on a lap of 1000 gives -992,
            // corrected to +8. Driving backwards over the line is corrected the other way.
            if (ds > line.Length * 0.5f) ds -= line.Length;
            else if (ds < -line.Length * 0.5f) ds += line.Length;
            r.Progress += ds;
        }
        r.LastS = s;
        // Best moves only after a gain of more than 1.5, so a craft rocking on the spot keeps
        // counting as stuck.
        if (r.Progress > r.Best + 1.5f) { r.Best = r.Progress; r.SinceBest = 0; }
        else r.SinceBest += GameTime.DeltaTime;
        r.MaxStuck = MathF.Max(r.MaxStuck, r.SinceBest);
        r.MaxLateral = MathF.Max(r.MaxLateral, MathF.Abs(lateral));
        // Marks only the lap itself and the last 5 units before the start; the clamp keeps an s at
        // either end of the lap inside the array.
        if (r.Progress > -5f && r.Progress < line.Length) r.Visited[Math.Clamp((int)(s / 10f), 0, r.Visited.Length - 1)] = true;
    }

    /// <summary>
    /// Whether a sphere of radius r at p touches fixed, solid scenery. Triggers, inactive colliders
    /// and those attached to a body, such as the craft, are passed over.
    /// </summary>
    private static bool Inside(IReadOnlyList<Collider> colliders, Vector3 p, float r)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.Enabled || c.IsDestroyed || c.AttachedBody is not null || !c.Owner.ActiveInHierarchy) continue;
            if (!CraftController.MayPush(c, p, r)) continue;
            if (CraftController.PushOut(c, p, r, out _, out _)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tests seven points, at 1/8 to 7/8 of the way, so they lie 2 units apart over a distance of
    /// 16. Both ends are left out; the caller has already tested the eye.
    /// </summary>
    private static bool Blocked(IReadOnlyList<Collider> colliders, Vector3 eye, Vector3 target)
    {
        for (int k = 1; k < 8; k++)
            if (Inside(colliders, Vector3.Lerp(eye, target, k / 8f), 0.1f)) return true;
        return false;
    }

    // ---- the summary ----

    private sealed record RaceLine(string Line, int Level, int Seed, string Outcome, Dictionary<string, string> Values)
    {
        /// <summary>
        /// A missing or unreadable value becomes NaN, for which every greater or less comparison is
        /// false, so it adds to none of the threshold counts.
        /// </summary>
        public double D(string key) => Values.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, Figures.Inv, out double d) ? d : double.NaN;
    }

    /// <summary>
    /// The leading word "race" has no equals sign and is dropped. Level, seed and outcome must be
    /// present, or the lookup throws.
    /// </summary>
    private static RaceLine Parse(string line)
    {
        var values = new Dictionary<string, string>();
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) values[part[..eq]] = part[(eq + 1)..];
        }
        return new RaceLine(line, int.Parse(values["level"], Figures.Inv), int.Parse(values["seed"], Figures.Inv), values["outcome"], values);
    }

    private static void Summary(List<RaceLine> races, string driver)
    {
        Console.WriteLine("level course            races  win%  time_med  time_min-max  clock_med  last_gap_med  gap<=15s  stuck>3s  resets  off_line  cam_land%  cam_blocked%  cam_lost%  jumps  slow_s");
        double prevWin = double.NaN;
        foreach (var g in races.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            var list = g.ToList();
            int wins = list.Count(r => r.Outcome == "win");
            double winPct = 100.0 * wins / list.Count;
            // Times and clocks come from won races only: r0_real is fixed-step time, r0_game the
            // game's own, which slow motion holds back.
            var times = list.Where(r => r.Outcome == "win").Select(r => r.D("r0_real")).ToList();
            var clocks = list.Where(r => r.Outcome == "win").Select(r => r.D("r0_game")).ToList();
            var gaps = new List<double>();
            foreach (var r in list.Where(r => r.Outcome == "win"))
            {
                // With the player home at 69 s and rivals at 71, 74 and 80, the gap is 11. A rival
                // who never got home makes it infinite: the race stays in the total but not among
                // the close ones.
                double last = 0;
                bool allHome = true;
                for (int i = 1; i < 4; i++)
                {
                    double t = r.D($"r{i}_real");
                    if (double.IsNaN(t)) { allHome = false; break; }
                    last = Math.Max(last, t);
                }
                gaps.Add(allHome ? last - r.D("r0_real") : double.PositiveInfinity);
            }
            int close = gaps.Count(x => x <= 15);
            // Counts races in which at least one racer was stuck, not the racers.
            int stuck = list.Count(r => Enumerable.Range(0, 4).Any(i => r.D($"r{i}_stuck") > 3));
            int resets = list.Sum(r => (int)r.D("resets"));
            // The player is judged only in won races, since tracking ends with a loss: indices 0
            // to 3 for a win, otherwise 1 to 3. Racers who never got home are left out.
            int off = list.Count(r => Enumerable.Range(r.Outcome == "win" ? 0 : 1, r.Outcome == "win" ? 4 : 3).Any(i => !double.IsNaN(r.D($"r{i}_real")) && (r.D($"r{i}_missed") > 2 || r.D($"r{i}_lat") > CourseBuilder.HalfWidth + 8)));
            double camFrames = list.Sum(r => r.D("cam_frames"));
            // Share of all camera checks of the level, not a mean of the races' shares; the Max
            // avoids dividing by zero.
            string Pct(string key) => Figures.F(100 * list.Sum(r => r.D(key)) / Math.Max(1, camFrames), 2);
            double jumps = list.Average(r => r.D("air"));
            double slow = list.Average(r => r.D("slow_s"));
            var theme = CourseTables.Themes[g.Key / LevelsPerTheme];
            string name = theme.Courses[g.Key % LevelsPerTheme].Name;
            // Flags a level won over 10 points more often than the row before: 60 then 72 is
            // marked, 60 then 70 is not. A theme's first course is exempt, and the first row has
            // nothing to compare with.
            string mono = driver == "none" ? "" : (!double.IsNaN(prevWin) && winPct > prevWin + 10 && g.Key % LevelsPerTheme != 0 ? " EASIER" : "");
            // Without a win the NaN default keeps Min and Max from throwing on an empty list.
            Console.WriteLine(
                $"{g.Key,5} {name,-16} {list.Count,6} {Figures.F(winPct, 0),5} {Figures.F(Figures.Median(times), 1),9} {Figures.F(times.DefaultIfEmpty(double.NaN).Min(), 0),6}-{Figures.F(times.DefaultIfEmpty(double.NaN).Max(), 0),-6} {Figures.F(Figures.Median(clocks), 1),9}"
                + $" {Figures.F(Figures.Median(gaps), 1),13} {close,5}/{gaps.Count,-3} {stuck,8} {resets,7} {off,9} {Pct("cam_land"),10} {Pct("cam_blocked"),13} {Pct("cam_lost"),10} {Figures.F(jumps, 1),6} {Figures.F(slow, 1),7}{mono}");
            prevWin = winPct;
        }
    }
}

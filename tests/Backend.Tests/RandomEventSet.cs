namespace Backend.Tests;

/// <summary>
/// A random history of a few dozen real and simulated players over two weeks, sent the way a
/// fleet of games sends it: in batches out of order, some events late by days, some sent twice,
/// clocks ahead of the arrival, events of the same millisecond, gaps on either side of the session
/// gap, two configuration versions, ads with and without revenue. From one seed, always the same.
/// </summary>
internal static class RandomEventSet
{
    public static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeMilliseconds(AnalyticsEventSet.Day0 + (20 * AnalyticsEventSet.Day));

    private static readonly string[] Versions = ["c1", "c2", string.Empty];

    private static readonly string[] AdContexts = ["{\"revenue\":0.25}", "{\"revenue\":0.5,\"placement\":\"revive\"}", "interstitial_win", "{\"revenue\":-1}", "{broken", "{\"revenue\":\"1\"}", string.Empty];

    /// <summary>
    /// Sends the history to <paramref name="store"/> in batches; <paramref name="between"/> runs
    /// after some of them (a fold of the roll-ups, as the back-end does while events keep coming).
    /// </summary>
    public static void Load(BackendStore store, int seed, Action between)
    {
        var random = new Random(seed);
        var events = new List<(ReceivedEvent Event, long Arrival)>();
        int serial = 0;
        for (int p = 0; p < 36; p++)
        {
            string device = (p % 6 == 5 ? BackendStore.SimulatedPrefix : "r") + p;
            long t = AnalyticsEventSet.Day0 + (random.Next(10) * AnalyticsEventSet.Day) + random.Next((int)AnalyticsEventSet.Day);
            string version = Versions[random.Next(Versions.Length)];
            int level = 1;
            for (int n = random.Next(5, 60); n > 0; n--)
            {
                t += random.Next(12) switch
                {
                    0 => 0, // the same millisecond
                    1 => AnalyticsViews.SessionGapMs, // just inside the gap
                    2 => AnalyticsViews.SessionGapMs + 1,
                    3 => random.Next(3) * AnalyticsEventSet.Day,
                    4 => random.Next((int)(6 * AnalyticsEventSet.Hour)),
                    _ => random.Next(1, 120_000),
                };
                if (random.Next(15) == 0)
                {
                    version = Versions[random.Next(Versions.Length)];
                }

                string name = random.Next(14) switch
                {
                    0 or 1 => "app_start",
                    2 or 3 or 4 => "level_start",
                    5 or 6 => "level_complete",
                    7 or 8 => "level_fail",
                    9 => "ping",
                    10 => "int_shown",
                    11 => "rew_shown",
                    12 => "int_nofill",
                    _ => "level_up",
                };
                if (name == "level_complete" && random.Next(2) == 0)
                {
                    level = Math.Min(level + 1, 6);
                }

                var e = new ReceivedEvent
                {
                    Id = "r" + seed + "-" + serial++,
                    Name = name,
                    Level = name == "app_start" ? 0 : random.Next(8) == 0 ? 0 : level,
                    DeviceId = device,
                    AppVersion = version,
                    Time = random.Next(25) == 0 ? t + (random.Next(1, 50) * AnalyticsEventSet.Day) : t, // a clock running ahead
                    Context = name.EndsWith("_shown", StringComparison.Ordinal) || name == "int_nofill" ? AdContexts[random.Next(AdContexts.Length)] : string.Empty,
                    Fps = name == "ping" ? "[60,59]" : string.Empty,
                };

                // most arrive within a minute; some days late (an outbox that was offline)
                long arrival = t + (random.Next(10) == 0 ? random.Next(1, 4) * AnalyticsEventSet.Day : random.Next(60_000));
                events.Add((e, arrival));
            }
        }

        // an event from before 1970 and one at the first instant of a day
        events.Add((new ReceivedEvent { Id = "r" + seed + "-early", Name = "level_start", Level = 2, DeviceId = "r0", Time = -90_000_000 }, AnalyticsEventSet.Day0));
        events.Add((new ReceivedEvent { Id = "r" + seed + "-midnight", Name = "level_start", Level = 2, DeviceId = "r1", Time = AnalyticsEventSet.Day0 + (3 * AnalyticsEventSet.Day) }, AnalyticsEventSet.Day0 + (3 * AnalyticsEventSet.Day)));

        var arriving = events.OrderBy(e => e.Arrival).ToList();
        int at = 0;
        var sent = new List<List<ReceivedEvent>>();
        while (at < arriving.Count)
        {
            int size = Math.Min(random.Next(1, 40), arriving.Count - at);
            var batch = arriving.Skip(at).Take(size).ToList();
            at += size;
            var body = batch.Select(b => b.Event).OrderBy(_ => random.Next()).ToList();
            if (random.Next(4) == 0 && body.Count > 1)
            {
                body.Add(body[0]); // the same event twice in a batch
            }

            if (random.Next(5) == 0 && sent.Count > 0)
            {
                body.AddRange(sent[random.Next(sent.Count)].Take(3)); // a batch sent again
            }

            store.AddEvents(body, batch.Max(b => b.Arrival));
            sent.Add(body);
            if (random.Next(3) == 0)
            {
                between();
            }
        }

        string[] apps = ["1.0.0", "1.0.1"];
        string[] cohorts = ["A", "B", string.Empty];
        for (int p = 0; p < 36; p++)
        {
            if (random.Next(3) == 0)
            {
                continue; // never asked for a configuration
            }

            string device = (p % 6 == 5 ? BackendStore.SimulatedPrefix : "r") + p;
            store.RecordPlayer(device, apps[random.Next(apps.Length)], cohorts[random.Next(cohorts.Length)], AnalyticsEventSet.Day0);
        }
    }
}

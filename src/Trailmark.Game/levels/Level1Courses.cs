using System.Collections.Immutable;
using System.Numerics;

namespace Trailmark.Game.levels;

/// <summary>
/// The 26 courses of "level_1", by course index. Each is a route over the map (world x and z): its first point is
/// the spawn point, the vehicle facing the second, and every further point is a checkpoint gate. They rise from a
/// short stretch of gravel road (course 0) through fords, forest tracks and the ridge to long runs through the
/// bog and the high country's deep mud (course 25). Four courses start with a trailer behind the vehicle, to
/// back up to, couple and tow to the finish.
/// </summary>
public static class Level1Courses
{
    /// <summary>One course as authored: countdown seconds, the route, and whether a trailer waits behind the start.</summary>
    /// <remarks>The seconds are about 2.2 times what the course autopilot takes (2.4 where it had to back out of a
    /// hole), so a clean run earns two stars and a good one three; the first three courses are kept forgiving.</remarks>
    public sealed record Route(int Seconds, ImmutableArray<Vector2> Points, bool Trailer = false);

    private static Route R(int seconds, params Vector2[] points) => new(seconds, [.. points]);
    private static Route T(int seconds, params Vector2[] points) => new(seconds, [.. points], Trailer: true);
    private static Vector2 P(float x, float z) => new(x, z);

    public static readonly ImmutableArray<Route> Routes =
    [
        // 0-3: the gravel road and its ford
        R(60, P(-170, -70), P(-130, -76), P(-95, -72), P(-62, -56)),
        R(75, P(-110, -78), P(-150, -72), P(-200, -80), P(-240, -90), P(-285, -81)),
        R(80, P(-60, -55), P(-30, -60), P(4, -57), P(40, -52), P(80, -70), P(125, -58)),
        R(60, P(80, -70), P(140, -55), P(200, -80), P(260, -60), P(320, -72)),
        // 4-7: tracks, a small basin, the river link
        R(50, P(-232, -88), P(-246, -45), P(-248, -10), P(-236, 30), P(-255, 65)),
        R(50, P(-62, -52), P(-61, -15), P(-60, 20), P(-75, 48), P(-95, 75), P(-125, 110)),
        R(60, P(-60, 20), P(-40, 35), P(-22, 45), P(0, 48), P(30, 50), P(60, 45), P(88, 40)),
        R(60, P(-300, -88), P(-307, -120), P(-290, -145), P(-250, -148), P(-210, -145), P(-170, -135)),
        // 8-12: into the bog, up the ridge, the forest loop, the south track, the west rock field
        R(40, P(40, -53), P(55, -80), P(68, -106), P(100, -126), P(130, -140)),
        R(50, P(150, -58), P(135, -35), P(120, -10), P(105, 15), P(90, 40), P(110, 70)),
        R(130, P(-232, -88), P(-250, -30), P(-235, 30), P(-270, 90), P(-220, 140), P(-170, 128)),
        R(70, P(-16, -64), P(-40, -120), P(-90, -150), P(-150, -130), P(-190, -142), P(-230, -150)),
        T(60, P(-260, -88), P(-285, -70), P(-298, -48), P(-306, -22), P(-290, 0), P(-262, 10)),
        // 13-18: longer, for the large vehicles
        T(90, P(-290, -80), P(-230, -92), P(-170, -70), P(-110, -78), P(-60, -55), P(-15, -62), P(4, -57), P(30, -50)),
        R(65, P(90, 40), P(130, 100), P(170, 122), P(200, 140), P(240, 133), P(280, 120)),
        R(60, P(280, 120), P(300, 90), P(320, 60), P(310, 30), P(300, 0), P(280, -30), P(255, -62)),
        R(75, P(40, -53), P(70, -110), P(130, -140), P(170, -137), P(210, -130), P(245, -140), P(280, -150)),
        T(85, P(210, -130), P(245, -140), P(280, -150), P(300, -130), P(320, -110), P(300, -72), P(260, -60)),
        R(85, P(-62, -52), P(-60, 20), P(-22, 45), P(30, 50), P(90, 40), P(120, -10), P(150, -58)),
        // 19-25: cross-country, the long mixed runs and the heavy mud
        R(80, P(-90, 70), P(-65, 90), P(-40, 110), P(-15, 125), P(8, 135), P(35, 140), P(60, 142), P(100, 150)),
        T(105, P(-60, -55), P(-110, -78), P(-170, -70), P(-232, -90), P(-250, -30), P(-245, 0), P(-235, 30), P(-270, 90)),
        R(140, P(150, -58), P(120, -10), P(90, 40), P(130, 100), P(200, 140), P(280, 120), P(320, 60), P(300, 0), P(255, -62)),
        R(140, P(300, -72), P(320, -110), P(300, -130), P(240, -138), P(205, -118), P(165, -138), P(100, -128), P(60, -90), P(40, -53)),
        R(155, P(-16, -64), P(-40, -120), P(-90, -150), P(-110, -140), P(-150, -130), P(-190, -142), P(-230, -150), P(-310, -140),
            P(-300, -85), P(-290, -55), P(-305, -30)),
        R(220, P(-62, -52), P(-60, 20), P(-90, 70), P(-100, 90), P(-140, 120), P(-180, 132), P(-220, 140), P(-255, 70), P(-245, 0),
            P(-250, -30), P(-232, -88)),
        R(220, P(40, -53), P(60, -90), P(100, -128), P(165, -138), P(240, -138), P(285, -140), P(318, -90), P(300, -72), P(300, 0),
            P(315, 30), P(320, 60), P(280, 120), P(240, 135), P(150, 120)),
    ];

    /// <summary>How far behind the spawn point a course's trailer has its hitch (metres): a short reverse couples it.</summary>
    public const float TrailerBehind = 4.2f;

    /// <summary>Height of the spawn point above the ground: the vehicle settles onto its springs.</summary>
    public const float SpawnLift = 1.1f;

    /// <summary>The course plans, placed on the ground that <paramref name="ground"/> gives (world y at a point).</summary>
    public static ImmutableArray<CoursePlan> Plans(Func<Vector2, float> ground)
    {
        var plans = ImmutableArray.CreateBuilder<CoursePlan>(Routes.Length);
        for (int i = 0; i < Routes.Length; i++)
        {
            Route r = Routes[i];
            Vector2 start = r.Points[0], towards = r.Points[1] - start;
            float heading = MathF.Atan2(towards.X, towards.Y) * (180f / MathF.PI);
            var gates = r.Points.Skip(1).Select(p => new Vector3(p.X, ground(p), p.Y)).ToImmutableArray();
            TrailerSpot? trailer = null;
            if (r.Trailer)
            {
                Vector2 hitch = start - Vector2.Normalize(towards) * TrailerBehind;
                trailer = new TrailerSpot(new Vector3(hitch.X, ground(hitch), hitch.Y), heading);
            }
            plans.Add(new CoursePlan(i, new Vector3(start.X, ground(start) + SpawnLift, start.Y), heading, gates, r.Seconds,
                Coin1: 100 + 20 * i, Coin2: 200 + 40 * i, Coin3: 300 + 60 * i, TimeLimit: true, Trailer: trailer));
        }
        return plans.MoveToImmutable();
    }

    /// <summary>A route's length from the spawn point through every gate (metres).</summary>
    public static float Length(Route r)
    {
        float len = 0f;
        for (int i = 0; i + 1 < r.Points.Length; i++) len += Vector2.Distance(r.Points[i], r.Points[i + 1]);
        return len;
    }
}

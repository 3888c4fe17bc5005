/*
 * Builds the drivable network from waypoint segments: one-way lanes between intersections and
 * curved connectors across them. BuildTraffic first makes the lanes, filing each under the
 * intersection it leaves and the one it enters. A second pass pairs those lists at each
 * intersection and links lane to connector to lane. The lane pass must finish first, because an
 * intersection's incoming lanes are made while visiting its neighbours.
 */
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.World;

public sealed partial class CityLayout
{
    static readonly Vector3[] Directions = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
    static string DirName(Vector3 d) => d.X > 0.5f ? "E" : d.X < -0.5f ? "W" : d.Z > 0.5f ? "N" : "S";

    /// <summary>The right of a horizontal driving direction (x right, y up, z forward).</summary>
    public static Vector3 RightOf(Vector3 dir) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));

    void BuildTraffic()
    {
        // lanes: for each street piece between two neighbouring intersections, one lane each way
        var incoming = new List<TrafficSegment>[StreetCount, StreetCount];
        var outgoing = new List<TrafficSegment>[StreetCount, StreetCount];
        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++) { incoming[i, j] = new(); outgoing[i, j] = new(); }

        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++)
                foreach (var d in Directions)
                {
                    int ni = i + (int)d.X, nj = j + (int)d.Z;
                    if (ni < 0 || nj < 0 || ni >= StreetCount || nj >= StreetCount) continue;
                    var from = new Vector3(StreetLine(i), RoadHeight, StreetLine(j));
                    var to = new Vector3(StreetLine(ni), RoadHeight, StreetLine(nj));
                    var offset = RightOf(d) * LaneOffset;
                    // Lanes stop at the crossing road's edge, 2 m right of the centre line, so 80
                    // m between centres leaves 72 m.
                    var a = from + d * RoadHalfWidth + offset;
                    var b = to - d * RoadHalfWidth + offset;
                    var seg = new TrafficSegment($"Lane_{i}_{j}_{DirName(d)}") { LaneHalfWidth = LaneOffset };
                    // 72 m rounds up to 8 steps of 9 m; the minimum of one step guarantees the two
                    // waypoints the connector pass reads for headings.
                    int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / WaypointSpacing));
                    for (int k = 0; k <= n; k++) seg.Waypoints.Add(Vector3.Lerp(a, b, k / (float)n));
                    Traffic.Add(seg);
                    outgoing[i, j].Add(seg);
                    incoming[ni, nj].Add(seg);
                }

        // connectors through each intersection: every way on except turning back
        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++)
                foreach (var inLane in incoming[i, j])
                {
                    var din = Vector3.Normalize(inLane.End - inLane.Waypoints[^2]);
                    foreach (var outLane in outgoing[i, j])
                    {
                        var dout = Vector3.Normalize(outLane.Waypoints[1] - outLane.Start);
                        // Opposite headings give a dot of −1; a four-way intersection thus gets 4
                        // × 3 connectors.
                        if (Vector3.Dot(din, dout) < -0.9f) continue;
                        var p0 = inLane.End; var p2 = outLane.Start;
                        // With the control point on both lane lines, the curve leaves and joins in
                        // the lanes' own directions.
                        Vector3 ctrl = Vector3.Dot(din, dout) > 0.9f ? (p0 + p2) * 0.5f : LineMeet(p0, din, p2, dout);
                        float approx = Vector3.Distance(p0, ctrl) + Vector3.Distance(ctrl, p2);
                        // A right turn of 2 + 2 m gets 2 steps, straight on (8 m) 3, a left turn
                        // of 6 + 6 m 4.
                        int n = Math.Max(2, (int)MathF.Ceiling(approx / 3.5f));
                        // East to south gives Y = +1, a right turn.
                        string turn = Vector3.Dot(din, dout) > 0.9f ? "Straight" : Vector3.Cross(din, dout).Y > 0 ? "Right" : "Left";
                        var con = new TrafficSegment($"Cross_{i}_{j}_{DirName(din)}{DirName(dout)}_{turn}") { IsConnector = true, LaneHalfWidth = LaneOffset };
                        for (int k = 0; k <= n; k++)
                        {
                            float t = k / (float)n, u = 1f - t;
                            con.Waypoints.Add(u * u * p0 + 2f * u * t * ctrl + t * t * p2);
                        }
                        Traffic.Add(con);
                        TrafficNetwork.Connect(inLane, con);
                        TrafficNetwork.Connect(con, outLane);
                    }
                }
    }

    /// <summary>Where the ground-plane lines through a (along da) and b (along db) meet.</summary>
    static Vector3 LineMeet(Vector3 a, Vector3 da, Vector3 b, Vector3 db)
    {
        float den = da.X * db.Z - da.Z * db.X;
        if (MathF.Abs(den) < 1e-6f) return (a + b) * 0.5f;
        // Distance along da: east from (−4, −2) towards a southbound line through (−2, −4) gives t
        // = 2, meeting at (−2, −2).
        float t = ((b.X - a.X) * db.Z - (b.Z - a.Z) * db.X) / den;
        return new Vector3(a.X + da.X * t, a.Y, a.Z + da.Z * t);
    }
}

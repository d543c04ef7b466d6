using System.Numerics;

namespace Engine.Tweening;

public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
    /// <summary>Points come in threes: the waypoint, the control point leaving the previous waypoint, the control point reaching this one.</summary>
    CubicBezier = 2,
}

/// <summary>
/// The geometry of a path through waypoints in full 3D: its segments, their lengths sampled <c>resolution</c>
/// times each, and the point at a distance along it. The first waypoint is the start position.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] _wps;      // start, then every waypoint (the start again at the end when closed)
    private readonly Vector3[] _controls; // two per segment, for CubicBezier
    private readonly PathType _type;
    private readonly bool _closed;
    private readonly int _resolution;
    private readonly float[] _samples;    // cumulative length at each sample, segments * resolution + 1 entries

    public TweenPath(Vector3 start, Vector3[] points, PathType type, bool closed, int resolution = 10)
    {
        if (points == null || points.Length == 0) throw new ArgumentException("a path needs at least one point");
        if (type == PathType.CubicBezier && points.Length % 3 != 0)
            throw new ArgumentException("a cubic Bézier path needs its points in threes (waypoint, control in, control out)");
        _type = type;
        _closed = closed;
        _resolution = Math.Max(1, resolution);

        var wps = new List<Vector3> { start };
        var controls = new List<Vector3>();
        if (type == PathType.CubicBezier)
        {
            for (int i = 0; i < points.Length; i += 3)
            {
                controls.Add(points[i + 1]);
                controls.Add(points[i + 2]);
                wps.Add(points[i]);
            }
            GivenPointCount = points.Length / 3;
        }
        else
        {
            wps.AddRange(points);
            GivenPointCount = points.Length;
        }
        if (closed)
        {
            if (type == PathType.CubicBezier) { controls.Add(wps[^1]); controls.Add(start); }
            wps.Add(start);
        }
        _wps = wps.ToArray();
        _controls = controls.ToArray();

        int segments = _wps.Length - 1;
        _samples = new float[segments * _resolution + 1];
        var wd = new float[_wps.Length];
        float total = 0;
        var prev = _wps[0];
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= _resolution; k++)
            {
                var p = SegmentPoint(s, (float)k / _resolution);
                total += Vector3.Distance(prev, p);
                _samples[s * _resolution + k] = total;
                prev = p;
            }
            wd[s + 1] = total;
        }
        WaypointDistances = wd;
        length = total;
    }

    /// <summary>Length of the whole path as sampled.</summary>
    public float length { get; }

    /// <summary>Distance along the path of each waypoint, the start (0) first.</summary>
    public float[] WaypointDistances { get; }

    /// <summary>Waypoints given by the caller (the start and a closing return not counted).</summary>
    public int GivenPointCount { get; }

    public int SegmentCount => _wps.Length - 1;

    public Vector3 PointAtDistance(float distance)
    {
        if (length <= 0 || distance <= 0) return _wps[0];
        if (distance >= length) return _wps[^1];
        int lo = 0, hi = _samples.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_samples[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _samples[hi] - _samples[lo];
        float f = span > 0 ? (distance - _samples[lo]) / span : 0;
        int segment = lo / _resolution;
        float u = ((lo % _resolution) + f) / _resolution;
        return SegmentPoint(segment, u);
    }

    /// <summary>The point at <paramref name="u"/> (0..1) of segment <paramref name="s"/>; u = 0 and 1 are its waypoints.</summary>
    public Vector3 SegmentPoint(int s, float u)
    {
        var p1 = _wps[s];
        var p2 = _wps[s + 1];
        switch (_type)
        {
            case PathType.CatmullRom:
            {
                int last = _wps.Length - 1;
                Vector3 p0 = s > 0 ? _wps[s - 1] : _closed && last > 1 ? _wps[last - 1] : p1;
                Vector3 p3 = s + 2 <= last ? _wps[s + 2] : _closed && last > 1 ? _wps[1] : p2;
                float u2 = u * u, u3 = u2 * u;
                return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
            }
            case PathType.CubicBezier:
            {
                var c1 = _controls[2 * s];
                var c2 = _controls[2 * s + 1];
                float v = 1 - u;
                return v * v * v * p1 + 3 * v * v * u * c1 + 3 * v * u * u * c2 + u * u * u * p2;
            }
            default:
                return Vector3.Lerp(p1, p2, u);
        }
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="forward"/> with +Y as near <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f); // looking straight up or down
        if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

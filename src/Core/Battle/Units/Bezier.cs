namespace Battle;

/// <summary>
/// A cubic Bezier curve stepped in equal parameter steps. <see cref="p1"/> and <see cref="p2"/>
/// are handles: offsets from the start <see cref="p0"/> and from the end <see cref="p3"/>, so
/// the control points are p0, p0 + p1, p3 + p2 and p3. The coefficients are worked out again
/// whenever a point changed since they were last computed.
/// </summary>
public sealed class Bezier
{
    public Platform.Vector3 p0;
    public Platform.Vector3 p1;
    public Platform.Vector3 p2;
    public Platform.Vector3 p3;
    public Platform.Vector3 b0;
    public Platform.Vector3 b1;
    public Platform.Vector3 b2;
    public Platform.Vector3 b3;
    public float Ax;
    public float Ay;
    public float Az;
    public float Bx;
    public float By;
    public float Bz;
    public float Cx;
    public float Cy;
    public float Cz;
    public int count;
    public float maxCount = 1f;

    public Bezier()
    {
    }

    public Bezier(Platform.Vector3 v0, Platform.Vector3 v1, Platform.Vector3 v2, Platform.Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    public bool IsEnd => count >= maxCount;

    public void setP0(Platform.Vector3 v) => p0 = v;

    public void setP1(Platform.Vector3 v) => p1 = v;

    public void setP2(Platform.Vector3 v) => p2 = v;

    public void setP3(Platform.Vector3 v) => p3 = v;

    public void setMaxCount(int value) => maxCount = value;

    /// <summary>One step along: the step count grows by one (up to the last step) and its point is returned.</summary>
    public Platform.Vector3 GetPoint()
    {
        count++;
        if (count >= maxCount)
        {
            count = (int)maxCount;
        }

        return GetPointAtTime(count / maxCount);
    }

    /// <summary>The point one step ahead, without taking the step.</summary>
    public Platform.Vector3 GetNextPoint()
    {
        var next = count + 1;
        if (next >= maxCount)
        {
            next = (int)maxCount;
        }

        return GetPointAtTime(next / maxCount);
    }

    /// <summary>The curve's point at parameter <paramref name="t"/> (0 the start, 1 the end).</summary>
    public Platform.Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        var t2 = t * t;
        var t3 = t2 * t;
        return new Platform.Vector3(
            p0.X + (Ax * t3) + (Bx * t2) + (Cx * t),
            p0.Y + (Ay * t3) + (By * t2) + (Cy * t),
            p0.Z + (Az * t3) + (Bz * t2) + (Cz * t));
    }

    public void CheckConstant()
    {
        if (p0 != b0 || p1 != b1 || p2 != b2 || p3 != b3)
        {
            SetConstant();
            b0 = p0;
            b1 = p1;
            b2 = p2;
            b3 = p3;
        }
    }

    public void SetConstant()
    {
        Cx = 3f * ((p0.X + p1.X) - p0.X);
        Bx = (3f * ((p3.X + p2.X) - (p0.X + p1.X))) - Cx;
        Ax = p3.X - p0.X - Cx - Bx;
        Cy = 3f * ((p0.Y + p1.Y) - p0.Y);
        By = (3f * ((p3.Y + p2.Y) - (p0.Y + p1.Y))) - Cy;
        Ay = p3.Y - p0.Y - Cy - By;
        Cz = 3f * ((p0.Z + p1.Z) - p0.Z);
        Bz = (3f * ((p3.Z + p2.Z) - (p0.Z + p1.Z))) - Cz;
        Az = p3.Z - p0.Z - Cz - Bz;
    }
}

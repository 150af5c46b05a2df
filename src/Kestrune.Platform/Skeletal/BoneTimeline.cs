namespace Kestrune.Platform.Skeletal;

/// <summary>
/// A bone's turn, place or scale over time, linear between keys. Turns are offsets from the setup turn (degrees,
/// the short way round); places are offsets from the setup place; scales multiply the setup scale.
/// </summary>
public sealed class BoneTimeline : Timeline
{
    private readonly float[] _times;
    private readonly float[] _x;
    private readonly float[] _y;

    public BoneTimeline(int bone, BoneProperty property, float[] times, float[] x, float[]? y = null)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(x);
        y ??= x;
        if (times.Length == 0 || x.Length != times.Length || y.Length != times.Length)
            throw new ArgumentException("A bone timeline needs at least one key and one value per key.", nameof(times));
        for (var i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new ArgumentException("Key times must not go back.", nameof(times));
        Bone = bone;
        Property = property;
        _times = times;
        _x = x;
        _y = y;
    }

    public int Bone { get; }

    public BoneProperty Property { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if ((uint)Bone >= (uint)skeleton.Bones.Count) return;
        var bone = skeleton.Bones[Bone];
        var (x, y) = Sample(time);
        var setup = bone.Data;
        switch (Property)
        {
            case BoneProperty.Rotate:
                var from = blend == MixBlend.Setup ? setup.Rotation : bone.Rotation;
                var to = setup.Rotation + x;
                var delta = to - from;
                delta -= 360 * MathF.Round(delta / 360);
                bone.Rotation = from + delta * alpha;
                break;
            case BoneProperty.Translate:
                bone.X = Mix(blend == MixBlend.Setup ? setup.X : bone.X, setup.X + x, alpha);
                bone.Y = Mix(blend == MixBlend.Setup ? setup.Y : bone.Y, setup.Y + y, alpha);
                break;
            case BoneProperty.Scale:
                bone.ScaleX = Mix(blend == MixBlend.Setup ? setup.ScaleX : bone.ScaleX, setup.ScaleX * x, alpha);
                bone.ScaleY = Mix(blend == MixBlend.Setup ? setup.ScaleY : bone.ScaleY, setup.ScaleY * y, alpha);
                break;
        }
    }

    private (float X, float Y) Sample(float time)
    {
        var i = KeyAt(_times, time);
        if (i < 0) return (_x[0], _y[0]);
        if (i >= _times.Length - 1) return (_x[^1], _y[^1]);
        var span = _times[i + 1] - _times[i];
        var t = span > 0 ? (time - _times[i]) / span : 1;
        if (Property == BoneProperty.Rotate)
        {
            var d = _x[i + 1] - _x[i];
            d -= 360 * MathF.Round(d / 360);
            return (_x[i] + d * t, 0);
        }
        return (Mix(_x[i], _x[i + 1], t), Mix(_y[i], _y[i + 1], t));
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
}

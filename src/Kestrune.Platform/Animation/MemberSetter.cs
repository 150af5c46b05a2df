namespace Kestrune.Platform.Animation;

/// <summary>A compiled write of one number into a member of a component; stepped members take key values without blending.</summary>
internal sealed record MemberSetter(Action<object, float> Set, bool Stepped);

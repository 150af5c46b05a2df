namespace Kestrune.Platform.Physics;

/// <summary>The six contact callbacks, as flags so a behaviour type can say which it overrides.</summary>
[Flags]
internal enum ContactKind
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
}

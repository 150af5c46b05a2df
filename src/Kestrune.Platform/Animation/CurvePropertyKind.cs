namespace Kestrune.Platform.Animation;

internal enum CurvePropertyKind
{
    /// <summary>The object's active state: a key value other than 0 is active.</summary>
    Active,

    /// <summary>A member of a component: a number, a bool, an integer, or one channel of a colour or vector.</summary>
    Member,

    /// <summary>The first float member named "Alpha" (a canvas group), else the alpha of the first "Color" member.</summary>
    Alpha,

    /// <summary>The first sprite member named "Sprite"; key values index the clip's sprite list.</summary>
    Sprite,
}

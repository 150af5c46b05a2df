using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>The battle's physics layers: their numbers in <see cref="ID"/>, one-layer masks in <see cref="Mask"/>.</summary>
public static class Layer
{
    public static class ID
    {
        public static readonly int Default = Layers.NameToLayer("Default");
        public static readonly int Player = Layers.NameToLayer("Player");
        public static readonly int Enemy = Layers.NameToLayer("Enemy");
        public static readonly int FlyEnemy = Layers.NameToLayer("Fly Enemy");
        public static readonly int Bullet = Layers.NameToLayer("Bullet");
        public static readonly int LowLand = Layers.NameToLayer("Low Land");
        public static readonly int HighLand = Layers.NameToLayer("High Land");
        public static readonly int Box = Layers.NameToLayer("Box");
        public static readonly int Ground = Layers.NameToLayer("Ground");
        public static readonly int Wall = Layers.NameToLayer("Wall");
        public static readonly int Pet = Layers.NameToLayer("Pet");
    }

    public static class Mask
    {
        public static readonly int Default = Layers.GetMask("Default");
        public static readonly int Player = Layers.GetMask("Player");
        public static readonly int Enemy = Layers.GetMask("Enemy");
        public static readonly int FlyEnemy = Layers.GetMask("Fly Enemy");
        public static readonly int Bullet = Layers.GetMask("Bullet");
        public static readonly int LowLand = Layers.GetMask("Low Land");
        public static readonly int HighLand = Layers.GetMask("High Land");
        public static readonly int Box = Layers.GetMask("Box");
        public static readonly int Ground = Layers.GetMask("Ground");
        public static readonly int Wall = Layers.GetMask("Wall");
    }
}

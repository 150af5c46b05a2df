namespace Framework.Service;

/// <summary>The three creation groups of the boot, run in this order.</summary>
internal enum BootGroup
{
    Base,
    More,
    Custom,
}

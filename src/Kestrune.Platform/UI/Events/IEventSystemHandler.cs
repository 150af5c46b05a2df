namespace Kestrune.Platform.UI.Events;

/// <summary>
/// The common base of the event-system handler interfaces: a component implementing one of them
/// receives that event when the event system delivers it to its object.
/// </summary>
public interface IEventSystemHandler;

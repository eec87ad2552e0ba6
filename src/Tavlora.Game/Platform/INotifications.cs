namespace Tavlora.Game.Platform;

/// <summary>Local reminders by id: one scheduled after a delay replaces any earlier one of the same id.</summary>
public interface INotifications
{
    void Schedule(int id, TimeSpan delay, string title, string text);
    void Cancel(int id);
}

/// <summary>Keeps what is scheduled, by id, with the delay it was given.</summary>
public sealed class RecordingNotifications : INotifications
{
    public Dictionary<int, (TimeSpan Delay, string Title, string Text)> Scheduled { get; } = new();
    public List<int> Cancelled { get; } = new();
    public void Schedule(int id, TimeSpan delay, string title, string text) => Scheduled[id] = (delay, title, text);
    public void Cancel(int id)
    {
        Cancelled.Add(id);
        Scheduled.Remove(id);
    }
}

/*
 * Holds a time that moves only when a test sets or advances it.
 */
using PinQuest.Platform;

namespace PinQuest.Game.Tests;

public sealed class FakeClock : IClock
{
    public DateTime Now { get; set; } = new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Local);
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}

/*
 * Checks that Log hands the text and level of an info and an error message to MessageReceived in
 * order, detaching its handler from the static event afterwards.
 */
using Engine;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void Message_event_carries_text_and_level()
    {
        var seen = new List<(string, LogType)>();
        void Handler(string m, string s, LogType t) => seen.Add((m, t));
        Log.MessageReceived += Handler;
        try
        {
            Log.Info("a");
            Log.Error("b");
        }
        finally
        {
            Log.MessageReceived -= Handler;
        }
        Assert.Equal([("a", LogType.Info), ("b", LogType.Error)], seen);
    }
}

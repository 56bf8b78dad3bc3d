/*
 * Plays one online match with client and server logging turned up, then searches the collected
 * lines for the session's secrets. The server's lines arrive through QueueLoggerProvider, whose
 * loggers all write to one concurrent queue, and the client's come from OnlineBackEnd.ClientLines.
 * The search runs after game over, so that login, play and the end are covered.
 */
using System.Collections.Concurrent;
using Brimvale.Core;
using Microsoft.Extensions.Logging;

namespace Brimvale.Tests.Online;

/// <summary>
/// A whole session with every log at its most talkative: sign-up, login, and an online match to its end.
/// No bearer token, session id or app token may appear in anything the client or the back end wrote.
/// </summary>
[Trait("Category", "BackEnd")]
public sealed class SecretsInLogsTests
{
    [Fact]
    public async Task A_whole_session_at_the_most_verbose_logging_writes_no_secret()
    {
        var serverLines = new ConcurrentQueue<string>();
        // The client's level is static and outlives this test, so the old value is kept and put
        // back in the finally block even when an assertion fails.
        var level = Brimvale.Engine.Diagnostics.Log.MinimumLevel;
        Brimvale.Engine.Diagnostics.Log.MinimumLevel = Brimvale.Engine.Diagnostics.LogLevel.Debug;
        try
        {
            await using var back = await OnlineBackEnd.StartAsync(serverLogLevel: LogLevel.Trace, serverLog: new QueueLoggerProvider(serverLines));
            back.LogIn("secrets-device", roomId: "1", players: 2);
            back.OpenMatch();
            var over = false;
            back.Match.WinnerScreenShown += () => over = true;
            Assert.True(back.StepUntil(() => over, 60, back.PlayMyTurn), "no game over");

            var secrets = new[] { back.Rest.Web.token2, back.Rest.Web.sessionId, OnlineBackEnd.AppToken };
            // Every line contains the empty string, and a very short secret could match by chance,
            // so the length is checked before the search.
            Assert.All(secrets, s => Assert.True(s.Length >= 8, "a secret too short to search for"));
            // With no lines from one side, the loop below would pass without having searched that
            // side.
            Assert.NotEmpty(OnlineBackEnd.ClientLines);
            Assert.NotEmpty(serverLines);
            foreach (var line in OnlineBackEnd.ClientLines.Concat(serverLines))
            {
                foreach (var secret in secrets)
                {
                    Assert.False(line.Contains(secret, StringComparison.Ordinal), "a secret in the log: " + line);
                }
            }
        }
        finally
        {
            Brimvale.Engine.Diagnostics.Log.MinimumLevel = level;
        }
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);

        public void Dispose()
        {
        }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended because a formatter may leave it out, and its text has to be
        /// searched too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}

/*
 * Checks how CommandLine.Parse turns arguments and an environment lookup into server options. The
 * lookup is passed in as a function, so the tests never touch the real environment of the process.
 */
using Microsoft.Extensions.Logging;

namespace Brimvale.Server.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Answers null for every name, as if no variable were set, so the machine running the tests
    /// cannot change a result.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void Options_come_from_the_command_line()
    {
        var options = CommandLine.Parse(
            ["--data", "/tmp/d", "--rest-port", "5001", "--tournament-port", "0", "--socket-port", "5005",
             "--app-token", "cli-token", "--log-level", "debug", "--texts", "/tmp/t", "--album-approval-seconds", "90"],
            NoEnvironment);

        Assert.Equal("/tmp/d", options.DataDirectory);
        Assert.Equal(5001, options.RestPort);
        Assert.Equal(0, options.TournamentPort);
        Assert.Equal(5005, options.SocketPort);
        Assert.Equal("cli-token", options.AppToken);
        Assert.Equal(LogLevel.Debug, options.LogLevel);
        Assert.Equal("/tmp/t", options.TextsDirectory);
        Assert.Equal(TimeSpan.FromSeconds(90), options.AlbumApprovalDelay);
    }

    [Fact]
    public void Defaults_match_the_client_and_the_environment_can_set_the_token()
    {
        var defaults = CommandLine.Parse([], NoEnvironment);
        Assert.Equal(4001, defaults.RestPort);
        Assert.Equal(3007, defaults.TournamentPort);
        Assert.Equal(4005, defaults.SocketPort);
        Assert.Equal(Brimvale.Core.GameConstant.DEFAULT_APP_TOKEN, defaults.AppToken);
        Assert.Equal(Brimvale.Core.GameConstant.APP_TOKEN_ENVIRONMENT_VARIABLE, ServerOptions.AppTokenEnvironmentVariable);

        // Only this exact name gets a value, so the test fails if the parser asks for the token
        // under another one.
        var fromEnvironment = CommandLine.Parse([], name => name == "BRIMVALE_APP_TOKEN" ? "env-token" : null);
        Assert.Equal("env-token", fromEnvironment.AppToken);
    }

    /// <summary>
    /// Without --cluster there is no Cluster object and the port reads as null; with it the port is
    /// 11111 unless --silo-port gives another.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--cluster" }, 11111)]
    [InlineData(new[] { "--cluster", "--silo-port", "12000" }, 12000)]
    public void A_cluster_is_asked_for_and_one_silo_in_the_process_is_the_default(string[] args, int? siloPort) =>
        Assert.Equal(siloPort, CommandLine.Parse(args, NoEnvironment).Cluster?.SiloPort);

    /// <summary>
    /// In order: a silo port without --cluster, a port above 65535, a port that is no number, an
    /// unknown level, an unknown option, and an option with its value missing.
    /// </summary>
    [Theory]
    [InlineData("--silo-port", "12000")]
    [InlineData("--rest-port", "70000")]
    [InlineData("--rest-port", "four")]
    [InlineData("--log-level", "loud")]
    [InlineData("--colour", "blue")]
    [InlineData("--data", null)]
    public void Bad_arguments_are_refused(string name, string? value)
    {
        // A null value leaves the name as the last argument, with nothing after it to read.
        string[] args = value is null ? [name] : [name, value];
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args, NoEnvironment));
    }
}

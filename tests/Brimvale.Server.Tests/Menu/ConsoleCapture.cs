using System.Text;

namespace Brimvale.Server.Tests.Menu;

/// <summary>Copies everything written to the console into a buffer, so a test can read the server's log.</summary>
internal sealed class ConsoleCapture : TextWriter, IDisposable
{
    private readonly TextWriter _original = Console.Out;
    private readonly StringBuilder _text = new();

    public ConsoleCapture() => Console.SetOut(this);

    public override Encoding Encoding => Encoding.UTF8;

    public string Text
    {
        get
        {
            lock (_text)
                return _text.ToString();
        }
    }

    public override void Write(char value)
    {
        lock (_text)
            _text.Append(value);
        _original.Write(value);
    }

    public override void Write(string? value)
    {
        lock (_text)
            _text.Append(value);
        _original.Write(value);
    }

    /// <summary>
    /// Waits (the logger writes on its own thread) until the log holds <paramref name="count"/> lines that match,
    /// and returns the first group of the last of them.
    /// </summary>
    public string WaitFor(System.Text.RegularExpressions.Regex pattern, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var matches = pattern.Matches(Text);
            if (matches.Count >= count)
                return matches[count - 1].Groups[1].Value;
            Thread.Sleep(20);
        }

        throw new Xunit.Sdk.XunitException("The log never showed the line.");
    }

    protected override void Dispose(bool disposing)
    {
        Console.SetOut(_original);
        base.Dispose(disposing);
    }
}

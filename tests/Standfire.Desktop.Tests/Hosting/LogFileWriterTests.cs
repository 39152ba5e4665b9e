/*
 * Checks that LogFileWriter appends text to a file without loss, whatever its length or
 * characters, and that Flush makes it readable while the writer is still open.
 */
namespace Standfire.Desktop.Tests.Hosting;

public class LogFileWriterTests
{
    // A pair of surrogates (an emoji) placed across the end of the writer's buffer, long lines, plain text.
    public static TheoryData<string, string> Texts => new()
    {
        { "short", "one line" },
        { "longer than the buffer", new string('x', 10_000) },
        { "a pair cut by the buffer's end", new string('a', 4095) + "\U0001F525" + "tail" },
        { "non-ASCII", "Grüße, Übermut, 火" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_reaches_the_file_whole_and_after_what_it_held(string name, string text)
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "log.txt");
        File.WriteAllText(path, "before\n");

        using (var writer = new LogFileWriter(path))
        {
            // "before\n" is 7 bytes: the length is the one found on opening, before this writer
            // adds anything.
            Assert.Equal(7, writer.LengthAtOpen);
            writer.WriteLine(text);
            writer.Write("second");
        }

        // Compares with Assert.True so that a failure shows the row's short name and not thousands
        // of characters.
        Assert.True("before\n" + text + Environment.NewLine + "second" == File.ReadAllText(path), name);
    }

    [Fact]
    public void A_flush_puts_what_was_written_on_disk_while_the_file_stays_open()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "log.txt");
        using var writer = new LogFileWriter(path);
        writer.WriteLine("kept");
        // The line is still in the writer's buffer, so a reader sees nothing until the flush.
        Assert.Equal(string.Empty, ReadShared(path));
        writer.Flush();
        Assert.Equal("kept" + Environment.NewLine, ReadShared(path));
    }

    /// <summary>
    /// The writer still has the file open, so this reader must share it for writing too, or the
    /// open could be refused.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

/*
 * Covers the life of a slot file: loading when it is missing, saving over it, deleting it, a write
 * that fails halfway, and a type that is no save record. Each test works in its own SaveFolder and
 * checks both the loaded value and the full file listing, so leftovers are caught as well. The
 * failed write is produced by FailingStream, put around the store's stream through
 * SaveSlotFiles.WriteInterceptor.
 */
using Main;
using Standfire.Game.Core;

namespace Standfire.Game.Tests.Save;

public class SaveStoreTests
{
    [Fact]
    public void Loading_a_missing_slot_gives_the_empty_record_logs_the_path_and_creates_nothing()
    {
        using var folder = new SaveFolder();
        using var log = Log.Capture();

        var loaded = SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency);

        Assert.Equal(0, loaded.Money);
        // The text is matched exactly, including its wording and the space at the end.
        Assert.Equal(new[] { "File doesn't found! Path: " + folder.Path + "/playerProgress.bn1 " }, log.Lines(LogLevel.Info));
        Assert.Empty(folder.Files());
    }

    [Fact]
    public void Saving_twice_keeps_only_the_second_record_and_no_temporary_file()
    {
        using var folder = new SaveFolder();

        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 1_000_000 }, UniqSavingId.Currency);
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 37 }, UniqSavingId.Currency);

        Assert.Equal(37, SaveLoadProgress<Currency>.LoadData(UniqSavingId.Currency).Money);
        Assert.Equal(new[] { "playerProgress.bn1" }, folder.Files());
    }

    [Fact]
    public void Deleting_makes_the_slot_missing_again_and_deleting_a_missing_slot_does_nothing()
    {
        using var folder = new SaveFolder();
        // Nothing has been saved yet, so this call passes only if deleting a missing slot does not
        // throw.
        SaveLoadProgress<VibrationState>.DeleteData(UniqSavingId.Vibration);
        SaveLoadProgress<VibrationState>.SaveData(new VibrationState { VibrationIndex = 1 }, UniqSavingId.Vibration);
        // A second slot is filled to show that deleting slot 3 leaves slot 1 alone.
        SaveLoadProgress<Currency>.SaveData(new Currency { Money = 5 }, UniqSavingId.Currency);

        SaveLoadProgress<VibrationState>.DeleteData(UniqSavingId.Vibration);
        // Capture starts after the saves and deletes, so the expected line can only come from the
        // load.
        using var log = Log.Capture();
        var loaded = SaveLoadProgress<VibrationState>.LoadData(UniqSavingId.Vibration);

        Assert.Equal(0, loaded.VibrationIndex);
        Assert.Equal(new[] { "File doesn't found! Path: " + folder.Slot(3) + " " }, log.Lines(LogLevel.Info));
        Assert.Equal(new[] { "playerProgress.bn1" }, folder.Files());
    }

    /// <summary>
    /// The cuts fall before the first byte, inside the 17-byte header (10) and inside the library
    /// name (60), all well short of the 140-byte file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(60)]
    public void A_write_cut_short_leaves_the_previous_record_readable(int bytesBeforeFailure)
    {
        using var folder = new SaveFolder();
        SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 3 }, UniqSavingId.LevelProgression);
        var before = File.ReadAllBytes(folder.Slot(2));

        // From here on the store's writes go through FailingStream; the first save ran without it
        // and is the record that must survive.
        SaveSlotFiles.WriteInterceptor = inner => new FailingStream(inner, bytesBeforeFailure);
        try
        {
            var ex = Assert.Throws<IOException>(() => SaveLoadProgress<LevelProgression>.SaveData(new LevelProgression { Level = 4 }, UniqSavingId.LevelProgression));
            Assert.Equal($"Save file {folder.Slot(2)} could not be written: No space left on device", ex.Message);
        }
        finally
        {
            // The hook is static, so leaving it set would make later saves fail too, even when an
            // assertion above throws.
            SaveSlotFiles.WriteInterceptor = null;
        }

        Assert.Equal(before, File.ReadAllBytes(folder.Slot(2)));
        Assert.Equal(3, SaveLoadProgress<LevelProgression>.LoadData(UniqSavingId.LevelProgression).Level);
        // The failed save must also clean up its partly written file.
        Assert.Equal(new[] { "playerProgress.bn2" }, folder.Files());
    }

    [Fact]
    public void A_type_that_is_not_a_save_record_is_refused()
    {
        using var folder = new SaveFolder();

        // The type is refused on saving as well as on loading, and no file may be created on the
        // way.
        var save = Assert.Throws<NotSupportedException>(() => SaveLoadProgress<DateTime>.SaveData(DateTime.Now, 0));
        var load = Assert.Throws<NotSupportedException>(() => SaveLoadProgress<DateTime>.LoadData(0));

        Assert.Contains("System.DateTime", save.Message);
        Assert.Contains("System.DateTime", load.Message);
        Assert.Empty(folder.Files());
    }

    /// <summary>A disk that fills up after a given number of bytes.</summary>
    private sealed class FailingStream(Stream inner, int allowed) : Stream
    {
        /// <summary>
        /// Running total over all writes, so the limit holds however the writer splits its data.
        /// </summary>
        private int _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Forwards to the span overload so that both ways of writing share one count.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Passes on what still fits and then fails: with 10 allowed and 8 written, a 5-byte
            // write stores 2 bytes and throws.
            var take = Math.Min(buffer.Length, allowed - _written);
            inner.Write(buffer[..take]);
            _written += take;
            if (take < buffer.Length)
            {
                throw new IOException("No space left on device");
            }
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

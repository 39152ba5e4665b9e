using Main;

namespace Standfire.Game.Core;

/// <summary>The two primitive member types a save record uses, numbered as the file writes them.</summary>
internal enum SaveMemberType : byte
{
    Int32 = 8,
    Single = 11,
}

internal readonly record struct SaveMember(string Name, SaveMemberType Type);

/// <summary>
/// What a save record looks like in its file: the class name and the members in declaration order. The names are
/// spelled out here rather than taken from the fields, so renaming a field never changes the file format. Every member
/// is four bytes, so a record's values travel as their raw 32-bit patterns (floats keep every bit, NaN payloads too).
/// </summary>
internal abstract class SaveRecordFormat
{
    private protected SaveRecordFormat(string className, SaveMember[] members)
    {
        ClassName = className;
        Members = members;
    }

    /// <summary>The class name with its namespace, for example "Main.Currency".</summary>
    public string ClassName { get; }

    public IReadOnlyList<SaveMember> Members { get; }

    /// <summary>The record name without namespace, as the saves report shows it.</summary>
    public string RecordName => ClassName[(ClassName.LastIndexOf('.') + 1)..];

    /// <summary>The formats of the four slots, indexed by slot identifier.</summary>
    public static IReadOnlyList<SaveRecordFormat> BySlot { get; } = new SaveRecordFormat[]
    {
        SaveRecordFormat<PlayerProgress>.Instance,
        SaveRecordFormat<Currency>.Instance,
        SaveRecordFormat<LevelProgression>.Instance,
        SaveRecordFormat<VibrationState>.Instance,
    };
}

/// <summary>The file layout of one record type, with its conversion to and from the raw member values.</summary>
internal sealed class SaveRecordFormat<T> : SaveRecordFormat
    where T : struct
{
    private readonly Func<T, int[]> _toBits;
    private readonly Func<int[], T> _fromBits;

    private SaveRecordFormat(string className, SaveMember[] members, Func<T, int[]> toBits, Func<int[], T> fromBits)
        : base(className, members)
    {
        _toBits = toBits;
        _fromBits = fromBits;
    }

    private static readonly SaveRecordFormat<T>? Known = Create();

    /// <summary>The format of <typeparamref name="T"/>; only the four save records have one.</summary>
    public static SaveRecordFormat<T> Instance => Known ?? throw NotASaveRecord();

    internal int[] ToBits(T record) => _toBits(record);

    internal T FromBits(int[] bits) => _fromBits(bits);

    private static SaveRecordFormat<T>? Create()
    {
        object? format = typeof(T) switch
        {
            var t when t == typeof(PlayerProgress) => PlayerProgressFormat(),
            var t when t == typeof(Currency) => OneInt<Currency>("Main.Currency", "Money", r => r.Money, v => new Currency { Money = v }),
            var t when t == typeof(LevelProgression) => OneInt<LevelProgression>("Main.LevelProgression", "Level", r => r.Level, v => new LevelProgression { Level = v }),
            var t when t == typeof(VibrationState) => OneInt<VibrationState>("Main.VibrationState", "VibrationIndex", r => r.VibrationIndex, v => new VibrationState { VibrationIndex = v }),
            _ => null,
        };
        return format as SaveRecordFormat<T>;
    }

    private static NotSupportedException NotASaveRecord() =>
        new($"{typeof(T).FullName} is not a save record; the store keeps PlayerProgress, Currency, LevelProgression and VibrationState only.");

    private static SaveRecordFormat<TRecord> OneInt<TRecord>(string className, string member, Func<TRecord, int> get, Func<int, TRecord> make)
        where TRecord : struct =>
        new(className, new[] { new SaveMember(member, SaveMemberType.Int32) }, r => new[] { get(r) }, bits => make(bits[0]));

    private static SaveRecordFormat<PlayerProgress> PlayerProgressFormat() => new(
        "Main.PlayerProgress",
        new[]
        {
            new SaveMember("FireRate", SaveMemberType.Single),
            new SaveMember("AttackRadius", SaveMemberType.Single),
            new SaveMember("Speed", SaveMemberType.Single),
            new SaveMember("Hp", SaveMemberType.Int32),
            new SaveMember("Damage", SaveMemberType.Int32),
            new SaveMember("DamageUpgrades", SaveMemberType.Int32),
            new SaveMember("HealthUpgrades", SaveMemberType.Int32),
        },
        r => new[]
        {
            BitConverter.SingleToInt32Bits(r.FireRate),
            BitConverter.SingleToInt32Bits(r.AttackRadius),
            BitConverter.SingleToInt32Bits(r.Speed),
            r.Hp,
            r.Damage,
            r.DamageUpgrades,
            r.HealthUpgrades,
        },
        bits => new PlayerProgress
        {
            FireRate = BitConverter.Int32BitsToSingle(bits[0]),
            AttackRadius = BitConverter.Int32BitsToSingle(bits[1]),
            Speed = BitConverter.Int32BitsToSingle(bits[2]),
            Hp = bits[3],
            Damage = bits[4],
            DamageUpgrades = bits[5],
            HealthUpgrades = bits[6],
        });
}

/*
 * Checks that the store returns each value by key and kind, and that the file holds the same after
 * it is closed and opened again. Many tests write through a store in an inner using block, which
 * closes it, then open the same path and assert on what was kept. The helpers at the end turn a
 * boxed value or a kind name into the typed calls, so one theory can cover int, float and string.
 * Tests that need no file use an in-memory store instead.
 */
namespace Dohyo.Engine.Tests.Storage;

public sealed class PersistentStoreTests : IDisposable
{
    /// <summary>
    /// These three differ from the values the tests write and from the store's own defaults of 0,
    /// 0f and the empty string, so getting one back shows that the caller's default was used.
    /// </summary>
    private const int IntDefault = -7;
    private const float FloatDefault = 1.5f;
    private const string StringDefault = "fallback";

    private readonly ScratchFolder folder = new();
    /// <summary>
    /// Shared by the file stores a test opens, so a capture on it sees what opening a store
    /// reports.
    /// </summary>
    private readonly PlatformLog log = new(writeToConsole: false);
    private readonly string storePath;

    public PersistentStoreTests()
    {
        // xUnit builds a new instance of this class for each test case, so the path starts with no
        // file behind it, and Open() reaches the same file throughout one case.
        storePath = folder.File("store.db");
    }

    /// <summary>
    /// The boxed type picks the kind, so 0 and 0f are separate cases. The floats include values
    /// that plain equality or a trip through text could blur, such as -0, NaN and the infinities;
    /// the strings include one with a NUL in the middle and one of 100,000 characters.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0,
        -1,
        int.MinValue,
        int.MaxValue,
        0f,
        -0f,
        3f,
        0.1f,
        -1234.5678f,
        float.Epsilon,
        float.MaxValue,
        float.PositiveInfinity,
        float.NegativeInfinity,
        float.NaN,
        "",
        "plain",
        "line one\nline two\ttabbed",
        "Ünïcödé 土俵 🥋",
        "nul\0inside",
        new string('x', 100_000),
    };

    /// <summary>
    /// Covers the six ordered pairs of different kinds. The values are 5 in three forms, so a store
    /// that converted between kinds would return 5 where the tests expect the default.
    /// </summary>
    public static TheoryData<object, string> KindMismatches => new()
    {
        { 5, "float" },
        { 5, "string" },
        { 5f, "int" },
        { 5f, "string" },
        { "5", "int" },
        { "5", "float" },
    };

    /// <summary>
    /// Keys that would change meaning if pasted into SQL text, taken as a parameter name or used as
    /// a LIKE pattern, along with empty, NUL, multi-line and very long ones.
    /// </summary>
    public static TheoryData<string> StrangeKeys => new()
    {
        "",
        " ",
        "'",
        "\"",
        "it's \"quoted\"",
        "'; DROP TABLE entries; --",
        "\" OR 1=1 --",
        "$key",
        "?",
        "%",
        "_",
        "[entries]",
        "key\nwith\r\nbreaks",
        "\0",
        "Ünïcödé 土俵 🥋",
        new string('k', 10_000),
    };

    /// <summary>Pairs that a careless store would treat as one key: by case, NUL cut-off, wildcards or normalisation.</summary>
    public static TheoryData<string, string> DistinctKeyPairs => new()
    {
        { "key", "Key" },
        { "a", "a\0b" },
        { "%", "x" },
        { "_", "x" },
        { "caf\u00e9", "cafe\u0301" },
        { "key", "key " },
    };

    /// <summary>
    /// Names that the test's switch maps to calls, because the store they act on exists only inside
    /// the test. The last one passes a good key with a null value.
    /// </summary>
    public static TheoryData<string> NullArgumentCalls => new()
    {
        "SetInt", "GetInt", "SetFloat", "GetFloat", "SetString", "GetString", "HasKey", "DeleteKey", "SetString value",
    };

    /// <summary>
    /// Runs after each test case. The tests close their file stores in using scopes first, so the
    /// database files are no longer held when the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Write-ahead logging with every commit synced before it returns: what makes a returned write survive a
    /// power cut, which a kill test cannot see (the page cache outlives a killed process). Pinned on a new
    /// store, on a reopened one, and on the fresh store started after a damaged file was moved aside.
    /// </summary>
    [Theory]
    [InlineData("new")]
    [InlineData("reopened")]
    [InlineData("after damage")]
    public void EveryStoreFileIsOpenedWithWriteAheadLoggingAndFullSync(string how)
    {
        var path = folder.File("store.db");
        if (how == "reopened")
        {
            // Disposed at the end of this block, so the open below meets an existing, closed file.
            using var first = PersistentStore.Open(path, log);
            first.SetInt("k", 1);
        }
        else if (how == "after damage")
        {
            // Open has to get past this text and still give a working store at the same path,
            // which the FilePath check below confirms.
            File.WriteAllText(path, "not a database at all, but long enough to be read as one's header");
        }

        using var store = PersistentStore.Open(path, log);

        Assert.Equal(path, store.FilePath);
        // The second number is SQLite's synchronous level: 2 is FULL, while 1 would be NORMAL,
        // which does not sync at every commit in write-ahead mode.
        Assert.Equal(("wal", 2), store.ReadDurability());
    }

    /// <summary>
    /// Reads twice on purpose: the first read is answered by the store that took the write, the
    /// second by a new store that has only the file to go on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void ValueReadsBackAsWrittenBeforeAndAfterReopen(object value)
    {
        var kind = KindOf(value);
        using (var store = Open())
        {
            Write(store, "value", value);
            AssertSameValue(value, Read(store, "value", kind));
        }

        using var reopened = Open();
        AssertSameValue(value, Read(reopened, "value", kind));
    }

    /// <summary>
    /// A read of the wrong kind must neither convert nor disturb the entry. With 5 written as an
    /// int, a float read gives 1.5, HasKey stays true, and an int read after reopening still gives
    /// 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindMismatches))]
    public void ReadingAnotherKindReturnsTheDefault(object value, string readKind)
    {
        using (var store = Open())
        {
            Write(store, "value", value);
            Assert.Equal(DefaultOf(readKind), Read(store, "value", readKind));
            Assert.True(store.HasKey("value"));
        }

        using var reopened = Open();
        Assert.Equal(DefaultOf(readKind), Read(reopened, "value", readKind));
        AssertSameValue(value, Read(reopened, "value", KindOf(value)));
    }

    /// <summary>
    /// A key holds one value of one kind. Writing 5 and then 4.25f must leave 4.25 for a float read
    /// and -7 for an int read; if each kind had its own slot, the int read would still find 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindMismatches))]
    public void WritingAnotherKindReplacesTheValue(object first, string secondKind)
    {
        // Each replacement differs from the first value and from the default of its kind, so
        // neither can pass for it.
        object second = secondKind switch
        {
            "int" => 42,
            "float" => 4.25f,
            _ => "second",
        };

        using (var store = Open())
        {
            Write(store, "value", first);
            Write(store, "value", second);
        }

        using var reopened = Open();
        AssertSameValue(second, Read(reopened, "value", secondKind));
        Assert.Equal(DefaultOf(KindOf(first)), Read(reopened, "value", KindOf(first)));
    }

    /// <summary>
    /// Covers both forms of each getter: with a default from the caller, and without one, where the
    /// result is 0, 0f or the empty string but not null.
    /// </summary>
    [Fact]
    public void MissingKeysReadAsTheirDefaults()
    {
        using var store = PersistentStore.OpenInMemory();

        Assert.False(store.HasKey("missing"));
        Assert.Equal(IntDefault, store.GetInt("missing", IntDefault));
        Assert.Equal(FloatDefault, store.GetFloat("missing", FloatDefault));
        Assert.Equal(StringDefault, store.GetString("missing", StringDefault));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKeyForGood()
    {
        using (var store = Open())
        {
            store.SetInt("gone", 1);
            store.SetInt("kept", 2);

            store.DeleteKey("gone");
            // Deleting a key that does not exist must pass quietly and leave the others alone.
            store.DeleteKey("never there");

            Assert.False(store.HasKey("gone"));
            Assert.Equal(IntDefault, store.GetInt("gone", IntDefault));
            Assert.True(store.HasKey("kept"));
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(2, reopened.GetInt("kept"));
    }

    [Fact]
    public void DeleteAllRemovesEveryKeyForGoodAndTheStoreStaysUsable()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");

            store.DeleteAll();

            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            // Written after the wipe and found again after reopening, so the clearing must neither
            // break later writes nor be applied over them.
            store.SetInt("after", 4);
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(4, reopened.GetInt("after"));
    }

    [Theory]
    [MemberData(nameof(StrangeKeys))]
    public void StrangeKeysAreOrdinaryKeys(string key)
    {
        using (var store = Open())
        {
            // An ordinary entry beside the strange one; it would be lost or changed if the key
            // were run as SQL or matched more than itself.
            store.SetInt("neighbour", 1);
            store.SetString(key, "value");
            Assert.Equal("value", store.GetString(key));
        }

        using var reopened = Open();
        Assert.Equal("value", reopened.GetString(key));
        Assert.Equal(1, reopened.GetInt("neighbour"));
        // Guards against loose matching. If keys were cut at a NUL, "\0" and "\0x" would both
        // become the empty key and this lookup would find an entry.
        Assert.False(reopened.HasKey(key + "x"));
    }

    /// <summary>
    /// Both keys are written before either is read, so a pair folded into one entry would return
    /// "second" for the first key.
    /// </summary>
    [Theory]
    [MemberData(nameof(DistinctKeyPairs))]
    public void KeysThatDifferInAnyWayStayApart(string first, string second)
    {
        using (var store = Open())
        {
            store.SetString(first, "first");
            store.SetString(second, "second");
        }

        using var reopened = Open();
        Assert.Equal("first", reopened.GetString(first));
        Assert.Equal("second", reopened.GetString(second));
    }

    [Fact]
    public void AnUnpairedSurrogateReadsTheSameBeforeAndAfterReopen()
    {
        string beforeReopen;
        using (var store = Open())
        {
            store.SetString("lone\ud800", "value\udc00");
            // Kept in a local so that the answer from the open store can be compared with the one
            // from the file.
            beforeReopen = store.GetString("lone\ud800");
            // UTF-8 has no unpaired surrogates: the file holds U+FFFD, so the memory copy must too.
            Assert.True(store.HasKey("lone\ufffd"));
        }

        using var reopened = Open();
        Assert.Equal("value\ufffd", beforeReopen);
        // The key still holds the unpaired surrogate here, so lookups must replace it just as
        // writes do or the entry could not be found.
        Assert.Equal(beforeReopen, reopened.GetString("lone\ud800"));
    }

    [Theory]
    [MemberData(nameof(NullArgumentCalls))]
    public void NullKeysAndNullStringsAreRejected(string call)
    {
        using var store = PersistentStore.OpenInMemory();
        // Each arm only builds a delegate; the call itself runs inside Assert.Throws, where its
        // exception can be caught.
        Action action = call switch
        {
            "SetInt" => () => store.SetInt(null!, 1),
            "GetInt" => () => store.GetInt(null!),
            "SetFloat" => () => store.SetFloat(null!, 1f),
            "GetFloat" => () => store.GetFloat(null!),
            "SetString" => () => store.SetString(null!, "value"),
            "GetString" => () => store.GetString(null!),
            "HasKey" => () => store.HasKey(null!),
            "DeleteKey" => () => store.DeleteKey(null!),
            _ => () => store.SetString("key", null!),
        };

        Assert.Throws<ArgumentNullException>(action);
        // Matters for the null value case, the one that uses this key: the refused write must
        // leave no entry behind.
        Assert.False(store.HasKey("key"));
    }

    [Fact]
    public void ADisposedStoreRefusesCalls()
    {
        var store = PersistentStore.OpenInMemory();
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("key", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("key"));
        // A second Dispose must do nothing rather than throw.
        store.Dispose();
    }

    [Fact]
    public void OpenCreatesMissingFoldersAndReportsNothing()
    {
        var nested = folder.File(Path.Combine("save", "slot 1", "store.db"));
        // Started before the open, so that anything logged while the folders and file are created
        // counts.
        using var capture = log.BeginCapture();

        using (var store = PersistentStore.Open(nested, log))
        {
            store.SetInt("level", 3);
            Assert.Equal(Path.GetFullPath(nested), store.FilePath);
        }

        Assert.True(File.Exists(nested));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void DisposeReleasesTheFileSoItCanBeMoved()
    {
        using (var store = Open())
        {
            store.SetInt("level", 3);
        }

        // The write-ahead log is folded back on close: the one file is the whole store.
        Assert.False(File.Exists(storePath + "-wal"));
        // With the log file gone, moving this single file must carry the whole store, which the
        // read from the new path proves.
        var moved = folder.File("moved.db");
        File.Move(storePath, moved);

        using var reopened = PersistentStore.Open(moved, log);
        Assert.Equal(3, reopened.GetInt("level"));
    }

    [Fact]
    public void InMemoryStoresShareNothing()
    {
        using var first = PersistentStore.OpenInMemory();
        using var second = PersistentStore.OpenInMemory();

        first.SetInt("key", 1);

        Assert.False(second.HasKey("key"));
        // With no file behind it, the store reports null as its path.
        Assert.Null(first.FilePath);
    }

    private PersistentStore Open() => PersistentStore.Open(storePath, log);

    /// <summary>
    /// Throws for other types, so a new sort of value in the theory data fails loudly instead of
    /// being treated as a string.
    /// </summary>
    private static string KindOf(object value) => value switch
    {
        int => "int",
        float => "float",
        string => "string",
        _ => throw new ArgumentException($"No store kind for {value.GetType()}", nameof(value)),
    };

    private static object DefaultOf(string kind) => kind switch
    {
        "int" => IntDefault,
        "float" => FloatDefault,
        _ => StringDefault,
    };

    /// <summary>
    /// The value's own type picks the setter. Anything but an int or a float is cast to string, so
    /// an unsupported type fails with an InvalidCastException.
    /// </summary>
    private static void Write(PersistentStore store, string key, object value)
    {
        switch (value)
        {
            case int number:
                store.SetInt(key, number);
                break;
            case float number:
                store.SetFloat(key, number);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Passes the test defaults, so a lost entry shows up as -7, 1.5 or "fallback" and cannot be
    /// mistaken for a stored 0 or empty string.
    /// </summary>
    private static object Read(PersistentStore store, string key, string kind) => kind switch
    {
        "int" => store.GetInt(key, IntDefault),
        "float" => store.GetFloat(key, FloatDefault),
        _ => store.GetString(key, StringDefault),
    };

    /// <summary>
    /// 0f and -0f are equal as floats, but their bits read as 0 and int.MinValue, so a lost sign is
    /// caught. Other kinds compare as boxed objects, where a value of the wrong type is unequal.
    /// </summary>
    private static void AssertSameValue(object expected, object actual)
    {
        if (expected is float expectedFloat)
        {
            // Bit patterns, so -0 and NaN count as themselves.
            Assert.Equal(BitConverter.SingleToInt32Bits(expectedFloat), BitConverter.SingleToInt32Bits(Assert.IsType<float>(actual)));
            return;
        }

        Assert.Equal(expected, actual);
    }
}

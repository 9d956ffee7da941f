/*
 * Checks the typed key-value store through its public calls: defaults for absent or differently
 * typed keys, overwriting, deletion, listing order, allocation-free reads and behaviour after
 * disposal. xUnit builds a new instance of the class for each test case, so the constructor opens
 * a separate in-memory store per case and Dispose releases it afterwards. StoredValues supplies
 * the edge values and picks the typed setter and getter that match a boxed value.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly Log log = new();
    private readonly SettingsStore store;

    public SettingsStoreTests()
    {
        store = SettingsStore.OpenInMemory(log);
    }

    public void Dispose() => store.Dispose();

    [Fact]
    public void Absent_keys_read_as_the_callers_default()
    {
        Assert.Equal(0, store.GetInt("CoinsSave"));
        Assert.Equal(500, store.GetInt("CoinsSave", 500));
        Assert.Equal(0f, store.GetFloat("TotalTime"));
        Assert.Equal(-1.5f, store.GetFloat("TotalTime", -1.5f));
        Assert.Equal("", store.GetString("PlayerPrefabName"));
        Assert.Equal("none", store.GetString("PlayerPrefabName", "none"));
        // Six reads have handed out defaults by now; none of them may have created the key as a
        // side effect.
        Assert.False(store.HasKey("CoinsSave"));
        Assert.Empty(store.Entries());
    }

    [Theory]
    [MemberData(nameof(StoredValues.EdgeValues), MemberType = typeof(StoredValues))]
    public void A_value_reads_back_as_written(object value)
    {
        // The runtime type of the boxed value picks the setter here and the getter below, so 0
        // goes through SetInt while 0f goes through SetFloat.
        StoredValues.Write(store, "key", value);

        StoredValues.AssertSame(value, StoredValues.Read(store, "key", value));
        Assert.True(store.HasKey("key"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_a_key_as_another_type_gives_that_readers_default(string writtenType)
    {
        switch (writtenType)
        {
            case "int":
                store.SetInt("a", 5);
                break;
            case "float":
                store.SetFloat("a", 2.5f);
                break;
            default:
                store.SetString("a", "x");
                break;
        }

        // No reader converts. After SetFloat("a", 2.5f), GetInt gives 7, GetFloat gives 2.5f and
        // GetString gives "d".
        Assert.Equal(writtenType == "int" ? 5 : 7, store.GetInt("a", 7));
        Assert.Equal(writtenType == "float" ? 2.5f : 7.5f, store.GetFloat("a", 7.5f));
        Assert.Equal(writtenType == "string" ? "x" : "d", store.GetString("a", "d"));
    }

    [Fact]
    public void The_last_write_decides_the_type_of_a_key()
    {
        store.SetInt("a", 1);
        store.SetString("a", "x");
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal("x", store.GetString("a"));

        store.SetFloat("a", 0.25f);
        Assert.Equal("d", store.GetString("a", "d"));
        Assert.Equal(0.25f, store.GetFloat("a"));
        // A change of type must replace the entry, not leave one per type under the same key.
        Assert.Single(store.Entries());
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        store.SetInt("Coins", 1);
        store.SetInt("coins", 2);

        Assert.Equal(1, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("coins"));
        Assert.False(store.HasKey("COINS"));
    }

    [Fact]
    public void DeleteKey_removes_one_key_and_DeleteAll_removes_every_key()
    {
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteKey("a");
        // Deleting a key that was never written must pass without an exception and leave "b" and
        // "c" alone.
        store.DeleteKey("never-written");

        Assert.False(store.HasKey("a"));
        Assert.Equal(-1, store.GetInt("a", -1));
        Assert.True(store.HasKey("b"));
        Assert.True(store.HasKey("c"));

        store.DeleteAll();

        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        Assert.Empty(store.Entries());
    }

    [Fact]
    public void Entries_lists_every_key_in_ordinal_order_with_its_typed_value()
    {
        store.SetInt("b", 2);
        store.SetString("B", "upper");
        store.SetFloat("a", 1.5f);
        store.SetInt("a2", 3);
        store.DeleteKey("a2");

        var entries = store.Entries();

        // Ordinal order compares character codes: 'B' is 66, 'a' is 97 and 'b' is 98. A
        // culture-aware sort would put "a" first.
        Assert.Equal(["B", "a", "b"], entries.Select(entry => entry.Key));
        Assert.Equal("upper", Assert.IsType<string>(entries[0].Value));
        Assert.Equal(1.5f, Assert.IsType<float>(entries[1].Value));
        Assert.Equal(2, Assert.IsType<int>(entries[2].Value));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        store.SetInt("int", 1);
        store.SetFloat("float", 2f);
        store.SetString("string", "three");
        // One pass before measuring keeps one-time costs of the first calls out of the count.
        ReadEverything();

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                ReadEverything();
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => store.SetString("a", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        // The refused null value must not leave the key behind half written.
        Assert.False(store.HasKey("a"));
    }

    [Fact]
    public void After_Dispose_writes_throw_and_reads_answer_with_the_last_values()
    {
        store.SetInt("a", 1);
        store.Dispose();
        // A second Dispose must do nothing, and the class's own Dispose adds a third call once the
        // test ends.
        store.Dispose();

        Action[] writes =
        [
            () => store.SetInt("a", 2),
            () => store.SetFloat("a", 2f),
            () => store.SetString("a", "2"),
            () => store.DeleteKey("a"),
            store.DeleteAll,
            store.Flush,
        ];
        Assert.All(writes, write => Assert.Throws<ObjectDisposedException>(write));
        // Still 1, so neither the refused SetInt nor the refused deletes touched the value in
        // memory before throwing.
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>
    /// Covers a hit for each type, a key of another type and an absent key, since each may take a
    /// different path through the store.
    /// </summary>
    private void ReadEverything()
    {
        store.GetInt("int");
        store.GetFloat("float");
        store.GetString("string");
        store.GetInt("string", 5);
        store.GetString("absent", "default");
        store.HasKey("absent");
    }
}

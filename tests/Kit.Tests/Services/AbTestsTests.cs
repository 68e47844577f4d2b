/*
 * Covers the way AB test choices are declared, stored and read. A test owns an index, and the
 * record keeps its choice at that index as "prefix_value". Declarations pass through
 * CreateEntries, which yields a list ordered by index with null in the gaps. Starting the service
 * with that list draws a value per entry into testGroupValues, and AbTestValueList reads such
 * strings back with fallbacks and conversions.
 */
using System.Linq;
using Ostak.HyperCasual;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Services;

public sealed class AbTestsTests
{
    /// <summary>
    /// The numeric values are the slots in the stored list, not mere labels. Spare stays undeclared
    /// to leave a gap at 1, and Late lies beyond the accepted range.
    /// </summary>
    private enum Test
    {
        LevelTable = 0,
        Spare = 1,
        AdInterval = 2,
        Late = 100,
    }

    /// <summary>
    /// The fallback is returned when the stored prefix differs, when it is only partly matched
    /// ("Level" against "LevelTable_12"), and when the index lies outside the list on either side.
    /// </summary>
    [Theory]
    [InlineData(0, "LevelTable", "10b", "12")]
    [InlineData(0, "AdInterval", "60", "60")]
    [InlineData(0, "Level", "x", "x")]
    [InlineData(1, "AdInterval", "60", "30")]
    [InlineData(5, "AdInterval", "60", "60")]
    [InlineData(-1, "AdInterval", "60", "60")]
    public void StoredValuesAreReadUnderTheirOwnPrefixOnly(int index, string prefix, string fallback, string expected)
    {
        var values = new AbTestValueList(["LevelTable_12", "AdInterval_30"]);

        Assert.Equal(expected, values.GetTestGroupStringValue(index, prefix, fallback));
    }

    [Fact]
    public void EntryReadsFallBackToTheFirstValueAndConvert()
    {
        // The slots hold, in order, a value in other letter case, nothing at all, a value the
        // entry does not list, and one that is not an integer.
        var values = new AbTestValueList(["Sound_OFF", "", "Interval_45", "Broken_4.5"]);

        // The entry's first value is "on", so false can only have come from the stored "OFF".
        Assert.False(values.GetTestGroupBoolValue(new AbTestEntry(0, "Sound", ["on", "off"])));
        Assert.True(values.HasTestGroupValue(new AbTestEntry(0, "Sound", ["on", "off"])));
        Assert.False(values.HasTestGroupValue(new AbTestEntry(1, "Empty", ["a"])));
        Assert.Equal("a", values.GetTestGroupStringValue(new AbTestEntry(1, "Empty", ["a", "b"])));
        Assert.Equal(45, values.GetTestGroupIntValue(new AbTestEntry(2, "Interval", ["60", "30"])));
        // A stored value that does not convert yields the method's own fallback, 0 or the given 9,
        // and not the entry's first value of 1.
        Assert.Equal(0, values.GetTestGroupIntValue(new AbTestEntry(3, "Broken", ["1"])));
        Assert.Equal(9, values.GetTestGroupIntValue(new AbTestEntry(3, "Broken", ["1"]), 9));
        Assert.Null(values.GetTestGroupRawValue(4));
    }

    /// <summary>
    /// Letter case is ignored. Any other text, empty and null included, gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("ON", false, true)]
    [InlineData("yes", true, true)]
    [InlineData("off", true, false)]
    [InlineData("", true, true)]
    [InlineData(null, false, false)]
    public void ToBoolKnowsOnlyOnAndOff(string? text, bool fallback, bool expected) =>
        Assert.Equal(expected, AbTestValueList.ToBool(text, fallback));

    /// <summary>
    /// There is no rounding and no clamping: "3.5" and a number beyond the int range both give the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("30", 0, 30)]
    [InlineData("3.5", 7, 7)]
    [InlineData("-2", 0, -2)]
    [InlineData("", 4, 4)]
    [InlineData("99999999999", 1, 1)]
    public void ToIntTakesDecimalIntegersOnly(string text, int fallback, int expected) =>
        Assert.Equal(expected, AbTestValueList.ToInt(text, fallback));

    [Fact]
    public void EntriesAreLaidOutByIndexWithEmptySlotsAndDrawnIntoTheRecord()
    {
        using var log = new LogCapture();
        var tests = new Declared(t =>
        {
            t.Add<Test>("LevelTable", ["10b", "12"]);
            t.Add<Test>("AdInterval", ["60", "30"]);
        });

        var entries = tests.CreateEntries();

        // The list reaches up to the highest declared index, 2, so it has three slots, and the
        // undeclared index 1 is null.
        Assert.Equal(["LevelTable", null, "AdInterval"], entries.Select(e => e?.prefix));
        Assert.Contains(log.Infos, m => m == "[Active AB Tests]\n0\tLevelTable\n1\t\n2\tAdInterval");
        Assert.Equal("10b", tests.GetDefaultValue("LevelTable"));
        Assert.Null(tests.GetDefaultValue("Spare"));

        using var run = new ServiceRun();
        var service = run.Start(entries);
        var stored = service.Data!.testGroupValues;
        Assert.Equal(3, stored.Count);
        // Only the prefix is checked, because the value behind it is drawn from the entry's list.
        Assert.StartsWith("LevelTable_", stored[0]);
        Assert.Equal(string.Empty, stored[1]);
        Assert.StartsWith("AdInterval_", stored[2]);
    }

    [Fact]
    public void BadDeclarationsAreLoggedAndLeftOut()
    {
        using var log = new LogCapture();
        var tests = new Declared(t =>
        {
            t.Add<Test>("LevelTable", ["10b", "12"]);
            t.Add<Test>("LevelTable", ["a", "b"]);
            t.Add<Test>("Unknown", ["a", "b"]);
            // Enum parsing accepts digits, so "1" would pass as Spare. It has to be refused as a
            // name, like the repeated and the unknown one, which makes three errors.
            t.Add<Test>("1", ["a", "b"]);
        });

        Assert.Equal(["LevelTable"], tests.CreateEntries().Select(e => e!.prefix));
        Assert.Equal(3, log.Errors.Count());

        // An index of 100 switches every test off.
        log.Clear();
        var late = new Declared(t =>
        {
            t.Add<Test>("LevelTable", ["10b", "12"]);
            t.Add<Test>("Late", ["a", "b"]);
        });
        Assert.Empty(late.CreateEntries());
        Assert.Contains("AB Test index over 100. BUG!", log.Errors);
    }

    /// <summary>
    /// A test with a single value offers no choice and counts as inactive. First therefore replaces
    /// Single at index 0, Second is refused with an error because First is active, and Inactive
    /// changes nothing. The 3 in the message is the number of values Second has.
    /// </summary>
    [Fact]
    public void TwoActiveTestsOnOneIndexKeepTheFirstAndAnInactiveOneNeverDisplaces()
    {
        using var log = new LogCapture();
        var tests = new Declared(t =>
        {
            t.Add<SharedIndex>("Single", ["only"]);
            t.Add<SharedIndex>("First", ["a", "b"]);
            t.Add<SharedIndex>("Second", ["c", "d", "e"]);
            t.Add<SharedIndex>("Inactive", ["z"]);
        });

        var entries = tests.CreateEntries();

        Assert.Equal("First", Assert.Single(entries)!.prefix);
        Assert.Contains("AB Test Index Duplication: 0: First and Second values:3", log.Errors);
    }

    [Fact]
    public void EntriesWithoutValuesAreSkippedButLaterOnesStillLandAtTheirIndex()
    {
        using var log = new LogCapture();
        using var run = new ServiceRun();
        // The entries go straight to the service here. The one without values and the null one
        // both leave an empty string, which keeps Sound at index 2.
        var service = run.Start([new AbTestEntry(0, "Empty", []), null, AbTestEntry.CreateBool(2, "Sound")]);

        Assert.Contains("SystemService.InitializeAbTest(): Entry has no value. index=0 prefix=Empty", log.Errors);
        var stored = service.Data!.testGroupValues;
        Assert.Equal(3, stored.Count);
        Assert.Equal(["", ""], stored.Take(2));
        Assert.Contains(stored[2], new[] { "Sound_on", "Sound_off" });
    }

    /// <summary>
    /// IsType demands the exact class, so a plain AdKeys instance would not pass.
    /// </summary>
    [Fact]
    public void TheBuildsKeysAreTheProgramsDerivedClass() => Assert.IsType<TestAdKeys>(AdKeys.Instantiate());

    /// <summary>
    /// All names share the value 0, so the number alone cannot tell them apart. The prefix has to
    /// come from the declared text.
    /// </summary>
    private enum SharedIndex
    {
        Single = 0,
        First = 0,
        Second = 0,
        Inactive = 0,
    }

    /// <summary>
    /// Lets a test hand in its declarations as a lambda, which runs in OnCreateEntries. Add passes
    /// them on to the inherited Set, and FetchAssigned stays empty because the tests read values
    /// directly.
    /// </summary>
    private sealed class Declared(System.Action<Declared> declare) : AbTestsBase
    {
        public override void FetchAssigned(AbTestValueList values)
        {
        }

        public void Add<T>(string prefix, string[] values) where T : struct, System.Enum => Set<T>(prefix, values);

        protected override void OnCreateEntries() => declare(this);
    }
}

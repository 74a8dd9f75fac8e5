/*
 * Checks RecordValues.Fault, which walks the fields of a record and returns a text naming a bad
 * value, or null when there is none. Each case starts from a valid Numbers object, spoils one
 * value in the switch and compares the whole message, including the path to the value.
 */
using System.Numerics;
using Engine;

namespace Keepsake.Tests;

/// <summary>The value check reads numbers, number structs, enumerations and lists and maps of numbers or texts unboxed; a bad value is still named as before.</summary>
public sealed class RecordValueTests
{
    /// <summary>
    /// With Flags a combination is valid without a name of its own: Red and Blue together are 3 and
    /// pass, while 4 has a bit that no member defines.
    /// </summary>
    [Flags]
    public enum Marks
    {
        None = 0,
        Red = 1,
        Blue = 2,
    }

    public sealed class Numbers
    {
        public float speed = 1;
        public double money = 2;
        public Vector3 position = Vector3.One;
        public Marks marks = Marks.Red | Marks.Blue;
        public List<float> history = [1, 2];
        public double[] rates = [0.5];
        /// <summary>
        /// Starts with one entry at index 0, so a key added by a case is reported as stats.keys[1].
        /// </summary>
        public InspectorMap<string, float> stats = new([new("reaction", 3)]);
        public List<string> names = ["Li", "Wang"];
    }

    /// <summary>
    /// The first case matches no branch of the switch, so the record stays as built and must give
    /// null. That proves the starting values cause none of the other faults.
    /// </summary>
    public static TheoryData<string, string?> Cases() => new()
    {
        { "as read", null },
        { "speed", "speed is NaN, not a finite number" },
        { "money", "money is NaN, not a finite number" },
        { "position", "position.Y is NaN, not a finite number" },
        { "marks", "marks is 4, which is no Marks" },
        { "history", "history[1] is NaN, not a finite number" },
        { "rates", "rates[0] is NaN, not a finite number" },
        { "stats", "stats.values[0] is NaN, not a finite number" },
        { "key", "stats.keys[1] is a text of 101 characters; the longest a save may hold is 100" },
        { "names", "names[1] is null; the game needs a value here" },
        { "name", "names[0] is a text of 101 characters; the longest a save may hold is 100" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_that_is_not_finite_or_not_defined_is_named(string field, string? fault)
    {
        var record = new Numbers();
        switch (field)
        {
            case "speed": record.speed = float.NaN; break;
            case "money": record.money = double.NaN; break;
            // Only Y is spoiled, so the message must go down into the struct and name the
            // component.
            case "position": record.position = new Vector3(0, float.NaN, 0); break;
            case "marks": record.marks = (Marks)4; break;
            case "history": record.history[1] = float.NaN; break;
            case "rates": record.rates[0] = double.NaN; break;
            case "stats": record.stats["reaction"] = float.NaN; break;
            // One character past the limit of 100, with a finite value, so the key is the only
            // fault.
            case "key": record.stats[new string('k', 101)] = 1; break;
            case "names": record.names[1] = null!; break;
            case "name": record.names[0] = new string('n', 101); break;
        }

        // The second argument is the longest text allowed, and it appears in the messages about
        // length.
        Assert.Equal(fault, RecordValues.Fault(record, 100));
    }
}

/*
 * Checks flowchart variables and the holders that stand for either a constant or a variable. A
 * holder built on a variable reads it anew at each use and writes back to it; one built on a plain
 * value keeps its own constant. The other tests cover untyped assignment and lookup by key, scope
 * and type.
 */
using System.Numerics;
using Engine;

namespace Flow.Tests;

public class VariableTests : IDisposable
{
    private readonly Harness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Value_holders_read_the_constant_or_the_chosen_variable_at_each_use_and_write_through()
    {
        var chart = new SceneObject("Chart").AddComponent<Flowchart>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var objVar = chart.AddVariable<SceneObjectVariable>("obj");
        var textVar = chart.AddVariable<StringVariable>("text");
        var vecVar = chart.AddVariable<Vector3Variable>("vec");
        var intVar = chart.AddVariable<IntegerVariable>("count");

        var constant = new SceneObjectData(a);
        Assert.Same(a, constant.Value);
        constant.Value = b;
        Assert.Same(b, constant.Constant);

        // The holder is made before the variable has a value, so each later read shows that it
        // follows the variable rather than a snapshot.
        var obj = new SceneObjectData(objVar);
        objVar.Value = a;
        Assert.Same(a, obj.Value);
        objVar.Apply(SetOperator.Assign, b);
        Assert.Same(b, obj.Value);
        obj.Value = a;
        Assert.Same(a, objVar.Value);

        // The initializer runs the Value setter, which writes to textVar.
        var text = new StringData(textVar) { Value = "hello" };
        Assert.Equal("hello", textVar.Value);
        var vec = new Vector3Data(vecVar) { Value = new Vector3(1, 2, 3) };
        Assert.Equal(new Vector3(1, 2, 3), vecVar.Value);
        var count = new IntegerData(intVar);
        intVar.Value = 7;
        Assert.Equal(7, count.Value);
        // With a variable chosen, the text is its key, not its value 7.
        Assert.Equal("count", count.ToString());
        Assert.Equal("hello", text.Value);
        Assert.Equal(new Vector3(1, 2, 3), vec.Value);
    }

    [Fact]
    public void Assign_takes_a_value_of_the_variables_type_and_null_empties_it()
    {
        var number = new IntegerVariable { Key = "n" };
        number.Apply(SetOperator.Assign, (object)5);
        Assert.Equal(5, number.GetValue());
        number.Apply(SetOperator.Assign, (object?)null);
        Assert.Equal(0, number.Value);
        // The cast hides the type from the compiler, so the mismatch is found only when Apply
        // runs; the error names the variable's key.
        var error = Assert.Throws<ArgumentException>(() => number.Apply(SetOperator.Assign, (object)"five"));
        Assert.Contains("\"n\"", error.Message);

        var pair = new VariableAndValue { Variable = new StringVariable { Key = "s" }, Value = "x" };
        pair.Apply();
        Assert.Equal("x", pair.Variable.GetValue());
    }

    [Fact]
    public void Public_variables_keep_the_flowcharts_order_and_lookups_match_the_key()
    {
        var chart = new SceneObject("Chart").AddComponent<Flowchart>();
        var first = chart.AddVariable<BooleanVariable>("first");
        chart.AddVariable<FloatVariable>("hidden", VariableScope.Private);
        var last = chart.AddVariable<TransformVariable>("last");

        Assert.Equal([first, last], chart.GetPublicVariables());
        Assert.Same(last, chart.GetVariable("last"));
        Assert.Null(chart.GetVariable("none"));
        // The key exists but holds a Boolean, and the typed lookup then gives null instead of
        // throwing.
        Assert.Null(chart.GetVariable<IntegerVariable>("first"));
        Assert.Same(first, chart.GetVariable<BooleanVariable>("first"));
        Assert.Equal(typeof(Transform), last.ValueType);
    }
}

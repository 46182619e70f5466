namespace MergeBox;

/// <summary>A big-number text split into its decimal part and its unit name ("1.5" and "k").</summary>
public class NumberUnitPair
{
    public string num;
    public string unit;

    public NumberUnitPair() : this("", "") { }

    public NumberUnitPair(string num, string unit)
    {
        this.num = num;
        this.unit = unit;
    }

    public override string ToString() => num + unit;
}

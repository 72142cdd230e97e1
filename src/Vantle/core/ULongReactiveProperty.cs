using R3;

namespace Utils;

/// <summary>Observable value of an unsigned 64-bit integer.</summary>
public sealed class ULongReactiveProperty : ReactiveProperty<ulong>
{
    public ULongReactiveProperty()
        : base(0UL)
    {
    }

    public ULongReactiveProperty(ulong initialValue)
        : base(initialValue)
    {
    }
}

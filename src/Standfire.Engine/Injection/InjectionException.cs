namespace Standfire.Engine.Injection;

/// <summary>A binding is missing or doubled, or a Construct call failed. The message names the receiver and the type.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

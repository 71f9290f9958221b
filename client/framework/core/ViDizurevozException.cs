/*
 * Lets callers catch the framework's errors apart from other exceptions; it adds no state, and its
 * constructors only pass their arguments to Exception.
 */
using System.Runtime.Serialization;

namespace ViDizurevoz;

/// <summary>The framework's own exception type.</summary>
public class ViDizurevozException : Exception
{
    public ViDizurevozException() { }

    public ViDizurevozException(string message)
        : base(message) { }

    public ViDizurevozException(string message, Exception innerException)
        : base(message, innerException) { }

    /// <summary>
    /// Rebuilds the exception from serialized data, which the base constructor reads.
    /// </summary>
    [Obsolete("Formatter-based serialization is obsolete.")]
    protected ViDizurevozException(SerializationInfo info, StreamingContext context)
        : base(info, context) { }
}

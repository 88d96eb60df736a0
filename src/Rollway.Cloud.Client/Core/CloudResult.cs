namespace Rollway.Cloud.Client;

/// <summary>Outcome of a cloud operation that has no value. Failures are values, never exceptions.</summary>
public sealed record CloudResult(bool Success, string ErrorCode, string Message, int Status)
{
    public static readonly CloudResult Ok = new(true, "", "", 0);

    public static CloudResult Fail(string code, string message, int status = 0) => new(false, code, message, status);

    public static CloudResult From<T>(CloudResult<T> other) =>
        other.Success ? Ok : new CloudResult(false, other.ErrorCode, other.Message, other.Status);
}

/// <summary>Outcome of a cloud operation with a value; <see cref="Value"/> is set only on success.</summary>
public sealed record CloudResult<T>(bool Success, T? Value, string ErrorCode, string Message, int Status)
{
    public static CloudResult<T> Ok(T value) => new(true, value, "", "", 0);

    public static CloudResult<T> Fail(string code, string message, int status = 0) => new(false, default, code, message, status);

    /// <summary>Carries a failure over to a result of another value type.</summary>
    public CloudResult<TOther> As<TOther>() => new(false, default, ErrorCode, Message, Status);
}

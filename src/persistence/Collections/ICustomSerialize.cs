namespace Keepsake;

/// <summary>Marks a saved counterpart of the standard collection <typeparamref name="T"/>.</summary>
public interface ICustomSerialize<T>;

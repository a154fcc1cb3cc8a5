namespace Velmora.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool parameter equals the wanted value.</summary>
    BoolIs,
    /// <summary>A float or int parameter is greater than the threshold.</summary>
    Greater,
    /// <summary>A float or int parameter is less than the threshold.</summary>
    Less,
    /// <summary>An int parameter equals the threshold.</summary>
    IntEquals,
    /// <summary>A trigger is set; taking the transition consumes it.</summary>
    TriggerSet,
}

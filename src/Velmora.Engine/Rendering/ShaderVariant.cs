namespace Velmora.Engine;

/// <summary>One entry of a <see cref="ShaderVariantCollection"/>: a shader's name and its keywords, space-separated.</summary>
public readonly record struct ShaderVariant(string Shader, string Keywords);

/*
 * Decides which condition modes AnimatorController accepts for a parameter.
 */
namespace Velmora.Engine;

public enum AnimatorParameterType { Bool, Float, Int, Trigger }

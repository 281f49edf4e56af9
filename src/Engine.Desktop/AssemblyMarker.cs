/*
 * Declares an empty static class with no state or behaviour.
 */
namespace LudoTarang.Engine.Desktop;

internal static class AssemblyMarker
{
}

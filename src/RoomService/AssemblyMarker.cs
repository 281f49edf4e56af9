/*
 * Declares an empty type; typeof(AssemblyMarker).Assembly yields the assembly containing it.
 */
namespace LudoTarang.RoomService;

internal static class AssemblyMarker
{
}

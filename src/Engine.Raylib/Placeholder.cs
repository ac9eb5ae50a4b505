/*
 * Holds only an empty internal class, with no behaviour or state.
 */
namespace RotorStrike.Engine.Raylib;
internal static class BackendInfo { }

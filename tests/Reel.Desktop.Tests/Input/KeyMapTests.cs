/*
 * Checks the key table both ways: ToEngine turns a device key into an engine key, and DeviceKeys,
 * indexed by the engine key's number, gives the device key back.
 */
using Raylib_cs;
using Reel.Core;
using Reel.Desktop.Input;
using Xunit;

namespace Reel.Desktop.Tests.Input;

public sealed class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.LeftShift, Key.LeftShift)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Grave, Key.None)]
    public void Device_keys_map_to_engine_keys(KeyboardKey device, Key engine)
    {
        Assert.Equal(engine, KeyMap.ToEngine(device));
    }

    [Fact]
    public void Every_engine_key_has_a_device_key_that_maps_back_to_it()
    {
        for (int k = 1; k < KeyMap.DeviceKeys.Length; k++)
        {
            Assert.Equal((Key)k, KeyMap.ToEngine(KeyMap.DeviceKeys[k]));
        }

        // Enter and keypad Enter both map to Key.Enter, so the loop would accept either; this
        // fixes the main one as the table's entry.
        Assert.Equal(KeyboardKey.Enter, KeyMap.DeviceKeys[(int)Key.Enter]);
    }
}

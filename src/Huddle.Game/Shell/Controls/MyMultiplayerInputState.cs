namespace Huddle.Game.Shell.Controls;

/// <summary>The latest control state of one phone: three controls (0 the stick or main button, 1 and 2 further buttons).</summary>
public sealed class MyMultiplayerInputState
{
    public sealed class MyMultiplayerInputSubState
    {
        public const int buffer_length = 10;

        public float angle;
        public float dist;
        readonly Queue<bool> pressed = new();
        bool last;

        /// <summary>Decodes the packet bytes: angle (b - 127) × 360 / 127 degrees, deflection (b - 127) / 127.</summary>
        public void SetAxes(byte angleByte, byte distByte)
        {
            // A peer's bytes may lie outside what a stick sends: keep them within a turn and a full deflection.
            angle = Math.Clamp(Byte2Float(angleByte, 360f), -360f, 360f);
            dist = Math.Clamp(Byte2Float(distByte, 1f), 0f, 1f);
        }

        public void AddPressedState(bool flag) => PushPressed(flag);

        /// <summary>Queues a received pressed flag; the oldest is dropped past the buffer length.</summary>
        public void PushPressed(bool flag)
        {
            pressed.Enqueue(flag);
            while (pressed.Count > buffer_length) pressed.Dequeue();
        }

        /// <summary>Consumes one queued flag per call; with none queued, repeats the last one.</summary>
        public bool GetPressed()
        {
            if (pressed.Count > 0) last = pressed.Dequeue();
            return last;
        }

        public void ClearBuffer()
        {
            pressed.Clear();
            last = false;
        }

        public int QueuedCount => pressed.Count;
    }

    public readonly MyMultiplayerInputSubState[] states = [new(), new(), new()];

    public static float Byte2Float(byte value, float max) => (value - 127) * max / 127f;

    /// <summary>Decodes one 4-byte input packet [control index, pressed, angle, distance]; other lengths and indices above 2 change nothing.</summary>
    public void InitFromBytes(ReadOnlySpan<byte> payload)
    {
        if (payload.Length != 4 || payload[0] > 2) return;
        var s = states[payload[0]];
        s.AddPressedState(payload[1] == 1);
        s.SetAxes(payload[2], payload[3]);
    }

    /// <summary>An input packet naming a control index above 2 is ignored.</summary>
    public MyMultiplayerInputSubState? Get(int index) => index >= 0 && index < states.Length ? states[index] : null;
}

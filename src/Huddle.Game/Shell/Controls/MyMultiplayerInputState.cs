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
            angle = (angleByte - 127) * 360f / 127f;
            dist = (distByte - 127) / 127f;
        }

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

    /// <summary>An input packet naming a control index above 2 is ignored.</summary>
    public MyMultiplayerInputSubState? Get(int index) => index >= 0 && index < states.Length ? states[index] : null;
}

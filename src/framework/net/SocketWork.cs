using System.Buffers;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>The four script globals over the game-server link: "impl_connect", "impl_send", "impl_receive" and "GetLocalIP".</summary>
public static class SocketWork
{
    /// <summary>The manager given to <see cref="Register"/>.</summary>
    public static NetworkManager? network;

    // Pulls across chunks up to this size are joined on the stack instead of in a rented buffer.
    private const int StackPull = 1024;

    public static void Register(LuaState state, NetworkManager? manager)
    {
        ArgumentNullException.ThrowIfNull(state);
        network = manager;
        state.Register("impl_connect", Connect, 0);
        state.Register("impl_send", Send, 0);
        state.Register("impl_receive", Receive, 1);
        state.Register("GetLocalIP", LocalIP, 1);
    }

    private static NetworkManager Network(string function) =>
        network.IsAlive() ? network : throw new LuaException($"'{function}': there is no NetworkManager");

    private static int Connect(LuaState lua)
    {
        lua.CheckArgCount(2, "impl_connect");
        var address = lua.CheckString(1, "impl_connect");
        var port = lua.CheckNumber(2, "impl_connect");
        var net = Network("impl_connect");
        Util.Log("Connect Sever " + address + ", Port " + port.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
        net.ConnectSever(address, (int)LuaArg.Saturate(port, int.MinValue, int.MaxValue));
        return 0;
    }

    private static int Send(LuaState lua)
    {
        lua.CheckArgCount(1, "impl_send");
        var bytes = lua.CheckBytes(1, "impl_send");
        Network("impl_send").SendMessage(bytes);
        return 0;
    }

    /// <summary>Exactly the bytes asked for as one string, or nil (clearing the receive flag) while fewer are held.</summary>
    [SkipLocalsInit]
    private static int Receive(LuaState lua)
    {
        lua.CheckArgCount(1, "impl_receive");
        var count = (int)LuaArg.Saturate(lua.CheckNumber(1, "impl_receive"), int.MinValue, int.MaxValue);
        var net = Network("impl_receive");
        if (count >= 1)
        {
            // Most pulls lie inside one received chunk and go to Lua straight from it; only a pull across chunks is joined.
            if (net.TryTakeFromFirstChunk(count, out var front))
            {
                lua.PushBytes(front);
                return 1;
            }
            if (count <= StackPull)
            {
                Span<byte> small = stackalloc byte[count];
                if (net.TryGetMsg(small))
                {
                    lua.PushBytes(small);
                    return 1;
                }
            }
            else if (count <= net.HeldBytes)
            {
                var rented = ArrayPool<byte>.Shared.Rent(count);
                try
                {
                    var span = rented.AsSpan(0, count);
                    net.TryGetMsg(span);
                    lua.PushBytes(span);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(rented);
                }
                return 1;
            }
        }
        lua.PushNil();
        net.bReciveFlag = false;
        return 1;
    }

    private static int LocalIP(LuaState lua)
    {
        lua.CheckArgCount(0, "GetLocalIP");
        lua.Push(GetLocalIP());
        return 1;
    }

    /// <summary>The device's first IPv4 unicast address in the order the interfaces are listed, or null.</summary>
    public static string? GetLocalIP()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
            var unicast = nic.GetIPProperties().UnicastAddresses;
            if (unicast.Count == 0) continue;
            foreach (var address in unicast)
                if (address.Address.AddressFamily == AddressFamily.InterNetwork) return address.Address.ToString();
        }
        return null;
    }
}

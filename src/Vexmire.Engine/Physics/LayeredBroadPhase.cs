using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Vexmire.Engine.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexmire.Engine.Physics;

/// <summary>
/// The physics engine's broad phase with one tree per layer. A shape that moved looks for new pairs only in the
/// trees of the layers its own layer collides with, so pairs the collision matrix switches off (a crowd's bodies
/// among themselves, enemies and the enemies' bullets) are never found, sorted and rejected one by one.
/// </summary>
/// <remarks>Proxy ids are ours and stay the same while a proxy changes layer, so the engine's fixtures and
/// contacts keep pointing at the right shapes. The matrix is read once per step: a change to it re-queries every
/// shape, as pairs it switched on may already overlap.</remarks>
internal sealed class LayeredBroadPhase : IBroadPhase
{
    private const int Layers = ProjectSettings.LayerCount;
    private const int Unplaced = -1;

    // Room added around a moved shape's box beyond the engine's own margin, in world units, and how many more
    // steps of its last move the box reaches ahead, on layers that do not meet themselves.
    internal const float MoveRoom = 0.25f;
    internal const float MoveLead = 3f;

    private readonly Func<Fixture, int> _layerOf;
    private readonly Func<int, uint> _maskOf;
    private readonly DynamicTree<FixtureProxy>[] _trees = new DynamicTree<FixtureProxy>[Layers];
    private readonly int[] _treeCounts = new int[Layers];
    private uint _occupied;
    private readonly int[][] _globalOf = new int[Layers][];
    private readonly uint[] _masks = new uint[Layers];
    private readonly BroadPhaseQueryCallback _pairCallback;
    private readonly BroadPhaseQueryCallback _queryCallback;
    private readonly BroadPhaseRayCastCallback _rayCallback;

    // Per proxy id.
    private int[] _layer = new int[64];
    private int[] _local = new int[64];
    private AABB[] _pendingBox = new AABB[64];
    private bool[] _moved = new bool[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _nextId;
    private int _count;

    private int[] _moveBuffer = new int[64];
    private int _moveCount;
    private long[] _pairs = new long[64];
    private int _pairCount;
    private bool _masksRead;

    // The query being answered.
    private int _queryId;
    private int _queryTree;
    private BroadPhaseQueryCallback? _userQuery;
    private BroadPhaseRayCastCallback? _userRay;
    private bool _stopped;
    private float _rayFraction;

    /// <param name="layerOf">The layer (0 to 31) a fixture's shapes are sorted under.</param>
    /// <param name="maskOf">The layers a layer collides with, one bit each.</param>
    public LayeredBroadPhase(Func<Fixture, int> layerOf, Func<int, uint> maskOf)
    {
        _layerOf = layerOf;
        _maskOf = maskOf;
        _pairCallback = PairFound;
        _queryCallback = QueryFound;
        _rayCallback = RayFound;
    }

    public int ProxyCount => _count;

    /// <summary>The layer a proxy is sorted under, or -1 before the engine has said whose it is.</summary>
    public int LayerOf(int proxyId) => _layer[proxyId];

    public int AddProxy(ref AABB aabb)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _free[--_freeCount];
        }
        else
        {
            id = _nextId++;
            if (id == _layer.Length)
            {
                int size = id * 2;
                Array.Resize(ref _layer, size);
                Array.Resize(ref _local, size);
                Array.Resize(ref _pendingBox, size);
                Array.Resize(ref _moved, size);
            }
        }

        // The engine says whose proxy this is right after; only then is its layer known.
        _layer[id] = Unplaced;
        _local[id] = Unplaced;
        _pendingBox[id] = aabb;
        _moved[id] = false;
        _count++;
        return id;
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        if (_layer[proxyId] == Unplaced)
        {
            Place(proxyId, Math.Clamp(_layerOf(proxy.Fixture), 0, Layers - 1), ref _pendingBox[proxyId], proxy);
            BufferMove(proxyId);
            return;
        }

        _trees[_layer[proxyId]].SetUserData(_local[proxyId], proxy);
    }

    public void RemoveProxy(int proxyId)
    {
        if (_moved[proxyId])
        {
            // Left in the buffer, it would be queried after its id was handed out again.
            for (int i = 0; i < _moveCount; i++)
            {
                if (_moveBuffer[i] == proxyId)
                {
                    _moveBuffer[i] = Unplaced;
                }
            }

            _moved[proxyId] = false;
        }

        if (_layer[proxyId] != Unplaced)
        {
            Unplace(proxyId);
        }

        _layer[proxyId] = Unplaced;
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_freeCount++] = proxyId;
        _count--;
    }

    /// <summary>Moves the proxy into the tree of its new layer and has it look for pairs there next step.</summary>
    public void ChangeLayer(int proxyId, int layer)
    {
        layer = Math.Clamp(layer, 0, Layers - 1);
        if (_layer[proxyId] == Unplaced || _layer[proxyId] == layer)
        {
            return;
        }

        var tree = _trees[_layer[proxyId]];
        var proxy = tree.GetUserData(_local[proxyId]);
        tree.GetFatAABB(_local[proxyId], out var box);
        Unplace(proxyId);
        Place(proxyId, layer, ref box, proxy);
        BufferMove(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        int layer = _layer[proxyId];
        var tree = _trees[layer];
        int local = _local[proxyId];
        if (!_masksRead || (_masks[layer] & (1u << layer)) != 0)
        {
            // A layer that meets itself (a solid crowd, a heap of crates) pays for a bigger box in pairs among its
            // own shapes, so it keeps the engine's.
            if (tree.MoveProxy(local, ref aabb, displacement))
            {
                BufferMove(proxyId);
            }

            return;
        }

        tree.GetFatAABB(local, out var fat);
        if (fat.Contains(ref aabb))
        {
            return;
        }

        // Out of its box: the shape goes back into the tree, a walk from the root that costs more the bigger the
        // crowd. On a layer that does not meet itself (shots, a crowd that passes through itself) a box with more
        // room, stretched further along the way the shape is going, only meets the few shapes of other layers, and
        // holds a chasing enemy or a flying shot for several steps instead of one or two.
        var room = aabb;
        room.LowerBound.X -= MoveRoom - MathF.Min(displacement.X * MoveLead, 0f);
        room.LowerBound.Y -= MoveRoom - MathF.Min(displacement.Y * MoveLead, 0f);
        room.UpperBound.X += MoveRoom + MathF.Max(displacement.X * MoveLead, 0f);
        room.UpperBound.Y += MoveRoom + MathF.Max(displacement.Y * MoveLead, 0f);
        tree.MoveProxy(local, ref room, displacement);
        BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public FixtureProxy GetProxy(int proxyId) => _trees[_layer[proxyId]].GetUserData(_local[proxyId]);

    public void GetFatAABB(int proxyId, out AABB aabb) => _trees[_layer[proxyId]].GetFatAABB(_local[proxyId], out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out var a);
        GetFatAABB(proxyIdB, out var b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        ReadMasks();
        _pairCount = 0;
        for (int j = 0; j < _moveCount; j++)
        {
            _queryId = _moveBuffer[j];
            if (_queryId == Unplaced)
            {
                continue;
            }

            int layer = _layer[_queryId];
            GetFatAABB(_queryId, out var box);
            for (uint trees = _masks[layer] & _occupied; trees != 0; trees &= trees - 1)
            {
                _queryTree = BitOperations.TrailingZeroCount(trees);
                _trees[_queryTree].Query(_pairCallback, ref box);
            }
        }

        for (int j = 0; j < _moveCount; j++)
        {
            if (_moveBuffer[j] != Unplaced)
            {
                _moved[_moveBuffer[j]] = false;
            }
        }

        _moveCount = 0;

        // Reported in id order, so contacts begin in the same order from one run to the next.
        Array.Sort(_pairs, 0, _pairCount);
        for (int i = 0; i < _pairCount; i++)
        {
            long pair = _pairs[i];
            if (i > 0 && pair == _pairs[i - 1])
            {
                continue;
            }

            callback((int)(pair >> 32), (int)(pair & 0xFFFFFFFF));
        }
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        _userQuery = callback;
        _stopped = false;
        for (int layer = 0; layer < Layers && !_stopped; layer++)
        {
            if (_treeCounts[layer] > 0)
            {
                _queryTree = layer;
                _trees[layer].Query(_queryCallback, ref aabb);
            }
        }

        _userQuery = null;
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        _userRay = callback;
        _stopped = false;
        _rayFraction = input.MaxFraction;
        for (int layer = 0; layer < Layers && !_stopped; layer++)
        {
            if (_treeCounts[layer] > 0)
            {
                // A hit in an earlier tree clipped the ray; the later trees only look as far as it.
                var clipped = input;
                clipped.MaxFraction = _rayFraction;
                _queryTree = layer;
                _trees[layer].RayCast(_rayCallback, ref clipped);
            }
        }

        _userRay = null;
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        foreach (var tree in _trees)
        {
            tree?.ShiftOrigin(newOrigin);
        }
    }

    private bool PairFound(int local)
    {
        int other = _globalOf[_queryTree][local];
        if (other == _queryId)
        {
            return true;
        }

        // Two moved proxies find each other; the lower id's query reports the pair.
        if (_moved[other] && other < _queryId)
        {
            return true;
        }

        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }

        int a = Math.Min(other, _queryId);
        int b = Math.Max(other, _queryId);
        _pairs[_pairCount++] = ((long)a << 32) | (uint)b;
        return true;
    }

    private bool QueryFound(int local)
    {
        if (!_userQuery!(_globalOf[_queryTree][local]))
        {
            _stopped = true;
            return false;
        }

        return true;
    }

    private float RayFound(ref RayCastInput input, int local)
    {
        float value = _userRay!(ref input, _globalOf[_queryTree][local]);
        if (value == 0f)
        {
            _stopped = true;
        }
        else if (value > 0f && value < _rayFraction)
        {
            _rayFraction = value;
        }

        return value;
    }

    private void Place(int id, int layer, ref AABB box, FixtureProxy proxy)
    {
        var tree = _trees[layer] ??= new DynamicTree<FixtureProxy>();
        int local = tree.AddProxy(ref box);
        tree.SetUserData(local, proxy);
        var map = _globalOf[layer] ??= new int[64];
        if (local >= map.Length)
        {
            Array.Resize(ref map, Math.Max(local + 1, map.Length * 2));
            _globalOf[layer] = map;
        }

        map[local] = id;
        _layer[id] = layer;
        _local[id] = local;
        _treeCounts[layer]++;
        _occupied |= 1u << layer;
    }

    private void Unplace(int id)
    {
        int layer = _layer[id];
        _trees[layer].RemoveProxy(_local[id]);
        if (--_treeCounts[layer] == 0)
        {
            _occupied &= ~(1u << layer);
        }
        _local[id] = Unplaced;
    }

    private void BufferMove(int id)
    {
        if (_moved[id] || _layer[id] == Unplaced)
        {
            return;
        }

        if (_moveCount == _moveBuffer.Length)
        {
            Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        }

        _moved[id] = true;
        _moveBuffer[_moveCount++] = id;
    }

    private void ReadMasks()
    {
        bool changed = false;
        for (int layer = 0; layer < Layers; layer++)
        {
            uint mask = _maskOf(layer);
            changed |= mask != _masks[layer];
            _masks[layer] = mask;
        }

        if (changed && _masksRead)
        {
            for (int id = 0; id < _nextId; id++)
            {
                if (_layer[id] != Unplaced)
                {
                    BufferMove(id);
                }
            }
        }

        _masksRead = true;
    }
}

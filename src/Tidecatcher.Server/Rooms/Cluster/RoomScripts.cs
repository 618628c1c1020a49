namespace Tidecatcher.Server.Rooms.Cluster;

/// <summary>
/// The room directory's changes as Lua scripts. Redis runs one script at a time, so each change is
/// atomic, and every message a change owes is published from inside its script: the instances hear
/// them in one order, the order of the changes, whichever instance made them.
/// </summary>
/// <remarks>
/// ARGV[1] is always the key prefix, ARGV[2] the calling connection. Keys, under the prefix:
/// conn:{id} (hash inst, user, room, actor) · inst:{id}:conns (set) · inst:{id}:alive (expiring) ·
/// instances (set) · seq (room id counter) · names (hash name → room id) · all (set of room ids) ·
/// open (zset of joinable room ids by creation) · room:{id} (hash name, max, open, visible, publish,
/// lobby, next, master) · room:{id}:props · room:{id}:members (actor → connection) · room:{id}:views
/// (view id → actor). Every message is a MessagePack array: connection, kind, then the kind's values.
/// A script answers nil when done, a string when it refuses the call, and a join its room's
/// name, the actor number, the member count and the room's size.
/// </remarks>
public static class RoomScripts
{
    const string Prelude = """
        local P = ARGV[1]
        local C = ARGV[2]
        local function key(...) return P .. ':' .. table.concat({...}, ':') end
        local NULL = string.char(0)

        local function send(conn, msg)
          local inst = redis.call('HGET', key('conn', conn), 'inst')
          if not inst then return end
          table.insert(msg, 1, conn)
          redis.call('PUBLISH', key('to', inst), cmsgpack.pack(msg))
        end

        local function members(rid)
          local flat = redis.call('HGETALL', key('room', rid, 'members'))
          local list = {}
          for i = 1, #flat, 2 do list[#list + 1] = { actor = tonumber(flat[i]), conn = flat[i + 1] } end
          table.sort(list, function(a, b) return a.actor < b.actor end)
          return list
        end

        local function refresh_open(rid)
          local rk = key('room', rid)
          local r = redis.call('HMGET', rk, 'open', 'visible', 'max')
          if r[1] == '1' and r[2] == '1' and redis.call('HLEN', rk .. ':members') < tonumber(r[3]) then
            redis.call('ZADD', key('open'), tonumber(rid), rid)
          else
            redis.call('ZREM', key('open'), rid)
          end
        end

        local function drop_room(rid)
          local rk = key('room', rid)
          local name = redis.call('HGET', rk, 'name')
          if name then redis.call('HDEL', key('names'), name) end
          redis.call('DEL', rk, rk .. ':props', rk .. ':members', rk .. ':views')
          redis.call('ZREM', key('open'), rid)
          redis.call('SREM', key('all'), rid)
        end

        local function leave(conn)
          local ck = key('conn', conn)
          local rid = redis.call('HGET', ck, 'room')
          if not rid or rid == '' then return end
          local actor = redis.call('HGET', ck, 'actor')
          redis.call('HSET', ck, 'room', '', 'actor', '0')
          local rk = key('room', rid)
          redis.call('HDEL', rk .. ':members', actor)
          local views = redis.call('HGETALL', rk .. ':views')
          for i = 1, #views, 2 do
            if views[i + 1] == actor then redis.call('HDEL', rk .. ':views', views[i]) end
          end
          local left = members(rid)
          if #left == 0 then drop_room(rid) return end
          for _, m in ipairs(left) do send(m.conn, { 'PL', tonumber(actor) }) end
          if redis.call('HGET', rk, 'master') == actor then
            local master = left[1].actor
            redis.call('HSET', rk, 'master', master)
            for _, m in ipairs(left) do send(m.conn, { 'M', master }) end
          end
          refresh_open(rid)
        end

        local function connected()
          local ck = key('conn', C)
          if redis.call('EXISTS', ck) == 0 then return nil end
          return ck
        end

        local function user_of(conn, publish)
          if publish ~= '1' then return '' end
          return redis.call('HGET', key('conn', conn), 'user') or ''
        end

        local joined = nil

        local function join(rid, created)
          local ck = key('conn', C)
          local rk = key('room', rid)
          local actor = redis.call('HINCRBY', rk, 'next', 1)
          if redis.call('HLEN', rk .. ':members') == 0 then redis.call('HSET', rk, 'master', actor) end
          local r = redis.call('HMGET', rk, 'name', 'max', 'open', 'visible', 'publish', 'lobby', 'master')
          local publish = r[5]
          local user = user_of(C, publish)
          for _, m in ipairs(members(rid)) do send(m.conn, { 'PE', actor, publish == '1' and 1 or 0, user }) end
          redis.call('HSET', rk .. ':members', actor, C)
          redis.call('HSET', ck, 'room', rid, 'actor', actor)
          local players = {}
          for _, m in ipairs(members(rid)) do
            players[#players + 1] = m.actor
            players[#players + 1] = user_of(m.conn, publish)
          end
          send(C, { 'J', r[1], tonumber(r[2]), tonumber(r[3]), tonumber(r[4]), tonumber(publish), created,
            redis.call('HGETALL', rk .. ':props'), r[6], players, tonumber(r[7]), actor })
          refresh_open(rid)
          joined = { r[1], actor, #players / 2, tonumber(r[2]) }
        end

        -- ARGV from 4 on: name, max, visible, open, publish, lobby, count, then key/value pairs.
        local function open_room(at, name)
          local rid = tostring(redis.call('INCR', key('seq')))
          local rk = key('room', rid)
          redis.call('HSET', rk, 'name', name, 'max', ARGV[at + 1], 'visible', ARGV[at + 2], 'open', ARGV[at + 3],
            'publish', ARGV[at + 4], 'lobby', ARGV[at + 5], 'next', 0, 'master', 0)
          local count = tonumber(ARGV[at + 6])
          for i = 1, count do redis.call('HSET', rk .. ':props', ARGV[at + 5 + 2 * i], ARGV[at + 6 + 2 * i]) end
          redis.call('HSET', key('names'), name, rid)
          redis.call('SADD', key('all'), rid)
          join(rid, 1)
        end

        -- ARGV[at]: pick, max, count, then key/value pairs; answers the room id and where the pairs end.
        local function match(at)
          local pick, max, count = tonumber(ARGV[at]), tonumber(ARGV[at + 1]), tonumber(ARGV[at + 2])
          local found = {}
          for _, rid in ipairs(redis.call('ZRANGE', key('open'), 0, -1)) do
            local rk = key('room', rid)
            local ok = max == 0 or tonumber(redis.call('HGET', rk, 'max')) == max
            for i = 1, count do
              if ok and redis.call('HGET', rk .. ':props', ARGV[at + 1 + 2 * i]) ~= ARGV[at + 2 + 2 * i] then ok = false end
            end
            if ok then
              if pick < 0 then return rid, at + 3 + 2 * count end
              found[#found + 1] = rid
            end
          end
          if #found == 0 then return nil, at + 3 + 2 * count end
          return found[(pick % #found) + 1], at + 3 + 2 * count
        end

        local function in_room()
          local ck = connected()
          if not ck then return nil, 'Not connected.' end
          local r = redis.call('HMGET', ck, 'room', 'actor')
          if not r[1] or r[1] == '' then return nil, 'Not in a room.' end
          return r[1], r[2]
        end

        local function not_in_room()
          local ck = connected()
          if not ck then return 'Not connected.' end
          local room = redis.call('HGET', ck, 'room')
          if room and room ~= '' then return 'Already in a room.' end
          return nil
        end

        """;

    static string Script(string body) => Prelude + body;

    /// <summary>ARGV[3] instance, ARGV[4] user id.</summary>
    public static readonly string Connect = Script("""
        redis.call('HSET', key('conn', C), 'inst', ARGV[3], 'user', ARGV[4], 'room', '', 'actor', '0')
        redis.call('SADD', key('inst', ARGV[3], 'conns'), C)
        """);

    public static readonly string Disconnect = Script("""
        local inst = redis.call('HGET', key('conn', C), 'inst')
        if not inst then return end
        leave(C)
        redis.call('DEL', key('conn', C))
        redis.call('SREM', key('inst', inst, 'conns'), C)
        """);

    public static readonly string JoinLobby = Script("""
        if not connected() then return 'Not connected.' end
        send(C, { 'L' })
        """);

    /// <summary>ARGV[3..]: the match arguments.</summary>
    public static readonly string JoinRandom = Script("""
        local refusal = not_in_room()
        if refusal then return refusal end
        local rid = match(3)
        if rid then join(rid, 0) else send(C, { 'JF', 32760, 'No match found' }) end
        return joined
        """);

    /// <summary>ARGV[3] a name to use when none is wished (the wish is ARGV[4]), then the room.</summary>
    public static readonly string Create = Script("""
        local refusal = not_in_room()
        if refusal then return refusal end
        local name = ARGV[4]
        if name == '' then name = ARGV[3] end
        if redis.call('HEXISTS', key('names'), name) == 1 then
          send(C, { 'CF', 32766, 'A room with this name exists' })
          return
        end
        open_room(4, name)
        return joined
        """);

    /// <summary>ARGV[3] the fallback name, then the match arguments, then the room.</summary>
    public static readonly string JoinOrCreate = Script("""
        local refusal = not_in_room()
        if refusal then return refusal end
        local rid, at = match(4)
        if rid then join(rid, 0) return joined end
        local wish = ARGV[at]
        local name = wish
        if wish == '' then name = ARGV[3] end
        local n = 2
        while redis.call('HEXISTS', key('names'), name) == 1 do
          name = wish .. '_' .. n
          n = n + 1
        end
        open_room(at, name)
        return joined
        """);

    public static readonly string Leave = Script("""
        if not connected() then return 'Not connected.' end
        leave(C)
        send(C, { 'LR' })
        """);

    /// <summary>ARGV[3] the most properties a room holds, ARGV[4] count, then key/value pairs (a null value removes).</summary>
    public static readonly string SetProperties = Script("""
        local rid, actor = in_room()
        if not rid then return actor end
        local rk = key('room', rid)
        if redis.call('HGET', rk, 'master') ~= actor then return 'Only the master client changes the room.' end
        local limit, count = tonumber(ARGV[3]), tonumber(ARGV[4])
        local after = redis.call('HLEN', rk .. ':props')
        for i = 1, count do
          local k, v = ARGV[3 + 2 * i], ARGV[4 + 2 * i]
          local has = redis.call('HEXISTS', rk .. ':props', k) == 1
          if v == NULL and has then after = after - 1 elseif v ~= NULL and not has then after = after + 1 end
        end
        if after > limit then return 'A room holds at most ' .. limit .. ' properties.' end
        local changed = {}
        for i = 1, count do
          local k, v = ARGV[3 + 2 * i], ARGV[4 + 2 * i]
          if v == NULL then redis.call('HDEL', rk .. ':props', k) else redis.call('HSET', rk .. ':props', k, v) end
          changed[#changed + 1] = k
          changed[#changed + 1] = v
        end
        for _, m in ipairs(members(rid)) do send(m.conn, { 'P', changed }) end
        """);

    /// <summary>ARGV[3] open, ARGV[4] visible, as 0 or 1.</summary>
    public static readonly string SetFlags = Script("""
        local rid, actor = in_room()
        if not rid then return actor end
        local rk = key('room', rid)
        if redis.call('HGET', rk, 'master') ~= actor then return 'Only the master client changes the room.' end
        redis.call('HSET', rk, 'open', ARGV[3], 'visible', ARGV[4])
        for _, m in ipairs(members(rid)) do send(m.conn, { 'F', tonumber(ARGV[3]), tonumber(ARGV[4]) }) end
        refresh_open(rid)
        """);

    /// <summary>ARGV[3] code, ARGV[4] payload, ARGV[5] to all (0 or 1).</summary>
    public static readonly string RaiseEvent = Script("""
        local rid, actor = in_room()
        if not rid then return actor end
        local sender = tonumber(actor)
        for _, m in ipairs(members(rid)) do
          if ARGV[5] == '1' or m.conn ~= C then send(m.conn, { 'E', sender, tonumber(ARGV[3]), ARGV[4] }) end
        end
        """);

    /// <summary>ARGV[3] scene.</summary>
    public static readonly string LoadScene = Script("""
        local rid, actor = in_room()
        if not rid then return actor end
        if redis.call('HGET', key('room', rid), 'master') ~= actor then return 'Only the master client loads scenes for the room.' end
        for _, m in ipairs(members(rid)) do
          if m.conn ~= C then send(m.conn, { 'S', ARGV[3] }) end
        end
        """);

    /// <summary>ARGV[3] view id, ARGV[4] prefab, ARGV[5] placement.</summary>
    public static readonly string Instantiate = Script("""
        local rid, actor = in_room()
        if not rid then return actor end
        local view = tonumber(ARGV[3])
        if math.floor(view / 1000) ~= tonumber(actor) or view % 1000 == 0 then return "That view id is not the caller's." end
        redis.call('HSET', key('room', rid, 'views'), view, actor)
        for _, m in ipairs(members(rid)) do
          if m.conn ~= C then send(m.conn, { 'I', tonumber(actor), view, ARGV[4], ARGV[5] }) end
        end
        """);

    /// <summary>ARGV[3] view id, ARGV[4] values.</summary>
    public static readonly string ViewState = Script("""
        local rid, actor = in_room()
        if not rid then return actor end
        if redis.call('HGET', key('room', rid, 'views'), ARGV[3]) ~= actor then return "That view is not the caller's." end
        for _, m in ipairs(members(rid)) do
          if m.conn ~= C then send(m.conn, { 'V', tonumber(ARGV[3]), ARGV[4] }) end
        end
        """);

    /// <summary>
    /// ARGV[3] this instance, ARGV[4] its lifetime in milliseconds. Answers 1 while the instance is
    /// on the books, 0 when it had been given up for dead (or this is its first beat).
    /// </summary>
    public static readonly string Heartbeat = Script("""
        local known = redis.call('SADD', key('instances'), ARGV[3]) == 0
        redis.call('SET', key('inst', ARGV[3], 'alive'), '1', 'PX', ARGV[4])
        return known and 1 or 0
        """);

    /// <summary>
    /// Every instance whose lifetime ran out is given up at once: each of its connections leaves its
    /// room (the partners hear it) and is forgotten. Answers the number of connections given up.
    /// </summary>
    public static readonly string Reap = Script("""
        local gone = 0
        for _, inst in ipairs(redis.call('SMEMBERS', key('instances'))) do
          if redis.call('EXISTS', key('inst', inst, 'alive')) == 0 then
            local ck = key('inst', inst, 'conns')
            for _, conn in ipairs(redis.call('SMEMBERS', ck)) do
              leave(conn)
              redis.call('DEL', key('conn', conn))
              gone = gone + 1
            end
            redis.call('DEL', ck)
            redis.call('SREM', key('instances'), inst)
          end
        end
        return gone
        """);

    /// <summary>ARGV[3] this instance: gives it up now, as a clean stop does.</summary>
    public static readonly string Retire = Script("""
        redis.call('DEL', key('inst', ARGV[3], 'alive'))
        """);
}

// Reference table for the server benchmark: a small socket.io 2.5.1 server that plays the same table as the
// local server's Andar Bahar for the swarm (the same events and replies the swarm reads, rounds of betting 30 s /
// dealing 6 s / result 8 s, each registered player's own state pushed every 2 s, bets as totals per spot, one
// durable append per accepted bet). Usage: node reference-table.js <journal-file>; prints {"type":"listening","port":P}.
'use strict';
const fs = require('fs');
const http = require('http');
const path = require('path');
const io = require(path.join(process.env.INTEROP_DIR || path.join(__dirname, '../../tests/interop'), 'node_modules/socket.io'));

const journal = fs.openSync(process.argv[2] || 'reference-journal.log', 'a');
const server = http.createServer();
const sio = io(server, { serveClient: false, pingInterval: 25000, pingTimeout: 60000, perMessageDeflate: false, transports: ['websocket'] });

/**
 * Milliseconds. Bets close LOCK_MARGIN before the phase ends, so 28000 ms after it starts.
 */
const BETTING = 30000, DEALING = 6000, RESULT = 8000, LOCK_MARGIN = 2000;
/**
 * One table shared by all players; nextPhase is the one place that moves it on after start-up.
 */
let roundNo = 0, phase = 'betting', phaseStarted = Date.now(), phaseDeadline = phaseStarted + BETTING, roundId = 'ref-0';
const players = new Map(); // playerId -> { balance, bets: {spot: total}, sockets: Set }
const history = [];

/**
 * Creates the player on first use with the starting balance. Entries stay after a disconnect, so a
 * returning player keeps balance and bets.
 */
function player(id) {
  let p = players.get(id);
  if (!p) { p = { balance: 1000000, bets: {}, total: 0, sockets: new Set() }; players.set(id, p); }
  return p;
}

function state(id) {
  const p = player(id);
  const now = Date.now();
  const s = { roundId, phase, phaseStartedAtMs: phaseStarted, phaseDeadlineMs: phaseDeadline, phaseDurationMs: phaseDeadline - phaseStarted,
    serverTimeMs: now, betsCloseAtMs: phaseStarted + BETTING - LOCK_MARGIN, balance: p.balance, minimumTotalBet: 5, history };
  // The bet part is left out until something has been staked in this round.
  if (p.total > 0) s.bet = { confirmed: true, bets: p.bets, total: p.total, payout: 0, settled: phase === 'result' };
  return { protocolVersion: 2, gameId: '3', serverTimeMs: now, payload: s };
}

function pushAll() {
  for (const [id, p] of players) {
    if (p.sockets.size === 0) continue;
    // Built once per player and shared by that player's sockets.
    const message = state(id);
    for (const socket of p.sockets) socket.emit('game:state', message);
  }
}

/**
 * Moves betting to dealing to result and back. Bets are cleared only when a new betting phase
 * opens, so the result phase can still show them. The new deadline counts from now, so a late
 * timer tick lengthens the old phase without shortening the next.
 */
function nextPhase() {
  const now = Date.now();
  if (phase === 'betting') { phase = 'dealing'; phaseDeadline = now + DEALING; }
  else if (phase === 'dealing') { phase = 'result'; phaseDeadline = now + RESULT; history.push({ roundId, card: roundNo % 52, winnerSide: 'andar' }); if (history.length > 20) history.shift(); }
  else { phase = 'betting'; roundNo++; roundId = 'ref-' + roundNo; phaseDeadline = now + BETTING; for (const p of players.values()) { p.bets = {}; p.total = 0; } }
  phaseStarted = now;
  pushAll();
}
setInterval(() => { if (Date.now() >= phaseDeadline) nextPhase(); }, 50);
setInterval(pushAll, 2000);

/**
 * Accepts an argument as an object or as JSON text; broken JSON or a missing value becomes an
 * empty object, so the handlers can read fields without checks.
 */
function data(d) {
  if (typeof d === 'string') { try { return JSON.parse(d); } catch (e) { return {}; } }
  return d || {};
}

sio.on('connection', (socket) => {
  // The connection's player id, null until sign-in; registration and commands are refused while it
  // is null.
  let who = null;
  socket.on('session:authenticate', (d) => {
    d = data(d);
    const token = String(d.accessToken || '');
    if (!token.startsWith('ref:')) { socket.emit('session:authenticated', { status: 401, gameId: '', code: 'INVALID_TOKEN', message: 'bad token' }); return; }
    who = token.slice(4);
    socket.emit('session:authenticated', { status: 200, gameId: '', message: 'Authenticated', data: { sessionId: 's-' + who, playerId: who, qzId: 'QZ' + who, expiresAtMs: Date.now() + 3600000 } });
  });
  socket.on('game:register', (d) => {
    d = data(d);
    if (!who) { socket.emit('game:register:ack', { status: 401, gameId: d.gameId || '', code: 'AUTH_REQUIRED' }); return; }
    player(who).sockets.add(socket);
    socket.emit('game:register:ack', { status: 200, gameId: '3', requestId: d.requestId || '', message: 'Registered', data: { gameId: '3', sessionId: 's-' + who } });
    // Sends the state at once, so the player need not wait up to 2 s for the next push.
    socket.emit('game:state', state(who));
  });
  socket.on('game:command', (d) => {
    d = data(d);
    const payload = data(d.payload);
    // Taken on arrival and reused in the acknowledgement, so the swarm can split the latency into
    // the way in and the rest, disk write included.
    const now = Date.now();
    const ack = (status, code, extra) => {
      const a = { protocolVersion: 2, gameId: '3', command: payload.command || '', requestId: d.requestId || '', status, serverTimeMs: now };
      if (code) { a.code = code; a.message = code; }
      if (extra) a.data = extra;
      socket.emit('game:command:ack', a);
    };
    if (!who) { ack(401, 'AUTH_REQUIRED'); return; }
    if (payload.command !== 'place-bet') { ack(400, 'UNKNOWN_COMMAND'); return; }
    if (phase !== 'betting' || now >= phaseStarted + BETTING - LOCK_MARGIN) { ack(409, 'BET_LOCKED'); return; }
    const p = player(who);
    const bets = payload.bets || {};
    // Bets are totals per spot, so only the rise is charged: 10 raised to 20 debits 10. Everything
    // is checked before anything is changed, so a refusal leaves the player untouched.
    let increase = 0;
    for (const k of Object.keys(bets)) {
      const v = Number(bets[k]);
      // Written as a negation so that NaN, from text that is not a number, is refused along with
      // negative values.
      if (!(v >= 0)) { ack(400, 'INVALID_BET'); return; }
      const before = p.bets[k] || 0;
      // An equal total passes and adds nothing to the debit.
      if (v < before) { ack(409, 'BET_DECREASE'); return; }
      increase += v - before;
    }
    if (increase > p.balance) { ack(402, 'INSUFFICIENT_FUNDS'); return; }
    for (const k of Object.keys(bets)) p.bets[k] = Number(bets[k]);
    p.total += increase; p.balance -= increase;
    fs.writeSync(journal, JSON.stringify({ t: now, player: who, round: roundId, requestId: d.requestId, debited: increase, balance: p.balance }) + '\n');
    // Forces the entry to storage before the acknowledgement, so an accepted bet is already
    // durable. The call is synchronous, so other players' commands wait meanwhile.
    fs.fdatasyncSync(journal);
    ack(200, null);
    socket.emit('game:event', { protocolVersion: 2, gameId: '3', event: 'place-bet:result', requestId: d.requestId || '', serverTimeMs: now,
      payload: { roundId, accepted: true, confirmed: true, bets: p.bets, total: p.total, debited: increase, balance: p.balance } });
  });
  socket.on('disconnect', () => { if (who) player(who).sockets.delete(socket); });
});

// Port 0 lets the system choose; the benchmark reads the port from this line.
server.listen(0, '127.0.0.1', () => console.log(JSON.stringify({ type: 'listening', port: server.address().port })));
process.stdin.on('end', () => process.exit(0));
// Without resume the stream is not read and 'end' would not fire.
process.stdin.resume();

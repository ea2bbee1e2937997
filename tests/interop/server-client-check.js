// Talks to the local game server with the reference Socket.IO 2 client (Engine.IO 3) over the websocket
// transport: authenticate, register the "test" game, send a command and check the ack. Exit code 0 = pass.
// Usage: node server-client-check.js <base-url> <access-token>
'use strict';
const io = require('socket.io-client');

const [baseUrl, token] = process.argv.slice(2);
// Wrong usage exits with 2, which sets it apart from a failed check, which exits with 1.
if (!baseUrl || !token) {
  console.error('usage: node server-client-check.js <base-url> <access-token>');
  process.exit(2);
}

/**
 * Ends the process at once, so the handlers below carry on after a check without a return.
 */
const fail = (why) => {
  console.error('FAIL: ' + why);
  process.exit(1);
};
/**
 * Turns a server that stops answering into a failure after 15 s; the success path clears it.
 */
const timer = setTimeout(() => fail('timed out'), 15000);

/**
 * Without reconnection a dropped connection is not retried, so the connect handler cannot restart
 * the sequence halfway.
 */
const socket = io(baseUrl, { transports: ['websocket'], reconnection: false, forceNew: true });
/**
 * Progress shared by the handlers, which also decide by it: 'refused' tells the second
 * authentication reply from the first, and 'acked' allows the run to finish.
 */
const steps = [];
let sessionId = '';
/**
 * Kept for the whole run so that the ack can be compared with the command that was sent.
 */
const requestId = 'interop' + Date.now();

socket.on('connect_error', (e) => fail('connect_error ' + e));
socket.on('error', (e) => fail('error ' + e));

socket.on('connect', () => {
  steps.push('connect');
  // The first attempt sends JSON text, the second an object: the server must accept both.
  socket.emit('session:authenticate', JSON.stringify({ protocolVersion: 2, accessToken: 'bad.token.value', deviceId: '' }));
});

// Runs for both replies: the refusal of the bad token triggers the attempt with the real one on
// the same connection, and the acceptance goes on to registration.
socket.on('session:authenticated', (msg) => {
  // typeof null is 'object', so null needs its own test.
  if (typeof msg !== 'object' || msg === null) fail('session:authenticated is not an object');
  if (typeof msg.gameId !== 'string') fail('session:authenticated without a string gameId');
  if (msg.status !== 200) {
    if (steps.includes('refused')) fail('second authentication refused: ' + JSON.stringify(msg));
    if (typeof msg.code !== 'string' || typeof msg.message !== 'string') fail('refusal without code/message');
    steps.push('refused');
    socket.emit('session:authenticate', { protocolVersion: 2, accessToken: token, deviceId: '' });
    return;
  }
  sessionId = msg.data && msg.data.sessionId;
  if (typeof sessionId !== 'string' || sessionId.length === 0) fail('no sessionId');
  steps.push('authenticated');
  socket.emit('game:register', JSON.stringify({ protocolVersion: 2, gameId: 'test', sessionId, requestId: 'reg' + Date.now(), payload: {} }));
});

socket.on('game:register:ack', (msg) => {
  if (msg.status !== 200) fail('register refused: ' + JSON.stringify(msg));
  // The game id is read from data when present there, otherwise from the top level.
  const id = (msg.data && msg.data.gameId) || msg.gameId;
  if (id !== 'test') fail('register ack for game ' + id);
  steps.push('registered');
  socket.emit('game:command', { protocolVersion: 2, gameId: 'test', sessionId, requestId, payload: { command: 'request-state' } });
});

socket.on('game:command:ack', (msg) => {
  if (msg.status !== 200) fail('command refused: ' + JSON.stringify(msg));
  if (msg.gameId !== 'test' || msg.command !== 'request-state' || msg.requestId !== requestId) fail('ack does not echo the command: ' + JSON.stringify(msg));
  steps.push('acked');
});

socket.on('game:state', (msg) => {
  if (msg.gameId !== 'test') fail('state for game ' + msg.gameId);
  const state = msg.payload || {};
  if (typeof state.phase !== 'string' || typeof state.serverTimeMs !== 'number') fail('state without phase/serverTimeMs');
  if (!steps.includes('state')) steps.push('state');
  // A state that arrives before the ack is recorded but does not end the run; success takes a
  // state received after it.
  if (steps.includes('acked')) {
    clearTimeout(timer);
    console.log(JSON.stringify({ ok: true, steps }));
    socket.close();
    process.exit(0);
  }
});

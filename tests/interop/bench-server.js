// Stream source for the transport benchmark: a bare Engine.IO 3 WebSocket endpoint that greets like
// socket.io 2.x ("0{...}" then "40"), answers pings, and on "start" streams "tick" events.
//   42["start",{"mode":"burst","count":N}]          N ticks as fast as the socket takes them, then "end"
//   42["start",{"mode":"paced","count":N,"intervalMs":M}]  one tick every M ms (carries its send time), then "end"
// Prints {"type":"listening","port":P} once ready.
'use strict';
const http = require('http');
const WebSocket = require('ws');
const { performance } = require('perf_hooks');

const server = http.createServer();
const wss = new WebSocket.Server({ noServer: true, perMessageDeflate: false });
const nowMs = () => performance.timeOrigin + performance.now();

server.on('upgrade', (req, socket, head) => {
  if (!req.url.startsWith('/socket.io/?EIO=3&transport=websocket')) { socket.destroy(); return; }
  wss.handleUpgrade(req, socket, head, (ws) => wss.emit('connection', ws));
});

function tick(seq, t) {
  // A game's message names its game, as the server's do: the client's session filters on it.
  return '42["tick",{"gameId":"bench","seq":' + seq + ',"t":' + t + ',"phase":"betting","amounts":[10,20,30],"player":"QZ12345678"}]';
}

wss.on('connection', (ws) => {
  ws.send('0{"sid":"bench","upgrades":[],"pingInterval":25000,"pingTimeout":5000}');
  ws.send('40');
  ws.on('message', (msg) => {
    const text = msg.toString();
    if (text[0] === '2') { ws.send('3' + text.slice(1)); return; }
    if (!text.startsWith('42["start"')) return;
    const cmd = JSON.parse(text.slice(2))[1];
    if (cmd.mode === 'burst') {
      let seq = 0;
      const pump = () => {
        // Push in slices so the socket's buffer never holds the whole run at once.
        // Corked in groups, so frames leave in large writes: one write per frame caps the source near
        // 100k frames/s, below what the clients take, and the bench would measure the source instead.
        const stop = Math.min(cmd.count, seq + 2000);
        while (seq < stop) {
          const g = Math.min(stop, seq + 200);
          ws._socket.cork();
          for (; seq < g; seq++) ws.send(tick(seq, 0));
          ws._socket.uncork();
        }
        if (seq < cmd.count) {
          if (ws.bufferedAmount > 4 * 1024 * 1024) setTimeout(pump, 1); else setImmediate(pump);
        } else ws.send('42["end",{"count":' + cmd.count + '}]');
      };
      pump();
    } else {
      let seq = 0;
      const timer = setInterval(() => {
        if (seq >= cmd.count) { clearInterval(timer); ws.send('42["end",{"count":' + cmd.count + '}]'); return; }
        ws.send(tick(seq++, nowMs()));
      }, cmd.intervalMs);
    }
  });
  ws.on('error', () => {});
});

server.listen(0, '127.0.0.1', () => process.stdout.write(JSON.stringify({ type: 'listening', port: server.address().port }) + '\n'));
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();

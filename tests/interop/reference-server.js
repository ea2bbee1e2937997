// Reference Socket.IO 2.x server (Engine.IO 3) for the transport's interoperability tests.
// Control: one JSON command per stdin line. Report: one JSON line per observation on stdout.
//   {"cmd":"emit","event":"name","data":<any>}     emit to every connected client
//   {"cmd":"emitRaw","event":"name"}                emit without data
//   {"cmd":"disconnect"}                            server-side disconnect of every client
//   {"cmd":"quit"}
// Reports: listening {port}, connection {id}, event {event,data,id}, ping {id}, disconnect {id,reason}.
'use strict';
const http = require('http');
const readline = require('readline');

function arg(name, fallback) {
  const i = process.argv.indexOf('--' + name);
  return i >= 0 && i + 1 < process.argv.length ? process.argv[i + 1] : fallback;
}

const port = parseInt(arg('port', '0'), 10);
const pingInterval = parseInt(arg('ping-interval', '25000'), 10);
const pingTimeout = parseInt(arg('ping-timeout', '5000'), 10);

function report(obj) { process.stdout.write(JSON.stringify(obj) + '\n'); }

const server = http.createServer();
const io = require('socket.io')(server, { transports: ['websocket'], pingInterval, pingTimeout, serveClient: false });

io.on('connection', (socket) => {
  report({ type: 'connection', id: socket.id });
  socket.conn.on('packet', (p) => { if (p.type === 'ping') report({ type: 'ping', id: socket.id }); });
  const onevent = socket.onevent;
  socket.onevent = function (packet) {
    const args = packet.data || [];
    report({ type: 'event', id: socket.id, event: args[0], data: args.length > 1 ? args[1] : null, argc: args.length - 1 });
    onevent.call(this, packet);
  };
  socket.on('echo', (data) => socket.emit('echo', data));
  socket.on('disconnect', (reason) => report({ type: 'disconnect', id: socket.id, reason }));
});

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  let cmd;
  try { cmd = JSON.parse(line); } catch (e) { report({ type: 'bad-command' }); return; }
  switch (cmd.cmd) {
    case 'emit': io.emit(cmd.event, cmd.data); break;
    case 'emitRaw': io.emit(cmd.event); break;
    case 'disconnect': Object.values(io.sockets.sockets).forEach((s) => s.disconnect(true)); break;
    case 'quit': process.exit(0); break;
    default: report({ type: 'bad-command' });
  }
  report({ type: 'done', cmd: cmd.cmd });
});
process.stdin.on('end', () => process.exit(0));

server.listen(port, '127.0.0.1', () => report({ type: 'listening', port: server.address().port }));

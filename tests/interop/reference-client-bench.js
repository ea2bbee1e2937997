// Reference side of the transport benchmark: socket.io-client@2.5.0 receiving the same stream.
// Usage: node reference-client-bench.js <port> <mode> <count> [intervalMs]
// Prints one JSON line: {"events":N,"seconds":S,"events_per_s":X,"p50_ms":..,"p99_ms":..}
'use strict';
const io = require('socket.io-client');
const { performance } = require('perf_hooks');

const [port, mode, countText, intervalText] = process.argv.slice(2);
const count = parseInt(countText, 10);
const nowMs = () => performance.timeOrigin + performance.now();
const socket = io('http://127.0.0.1:' + port, { transports: ['websocket'], reconnection: false, forceNew: true });
let received = 0;
let checksum = 0;
let started = 0;
const latencies = [];

socket.on('connect', () => {
  started = nowMs();
  socket.emit('start', { mode, count, intervalMs: parseInt(intervalText || '5', 10) });
});
socket.on('tick', (data) => {
  received++;
  checksum += data.seq;
  if (mode === 'paced') latencies.push(nowMs() - data.t);
});
socket.on('end', () => {
  const seconds = (nowMs() - started) / 1000;
  latencies.sort((a, b) => a - b);
  const pick = (q) => (latencies.length ? latencies[Math.min(latencies.length - 1, Math.floor(q * latencies.length))] : 0);
  process.stdout.write(JSON.stringify({ events: received, checksum, seconds, events_per_s: received / seconds, p50_ms: pick(0.5), p99_ms: pick(0.99) }) + '\n');
  socket.close();
  process.exit(0);
});
socket.on('connect_error', (e) => { process.stderr.write('connect_error ' + e + '\n'); process.exit(1); });
